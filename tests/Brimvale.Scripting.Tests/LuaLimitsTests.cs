/*
 * Checks the two limits of a LuaEnv: a time limit enforced by a watchdog and a memory budget. Each
 * test makes its own environment with a short or small limit, runs a chunk that breaks it or stays
 * within it, and looks at the LuaException or the log. Most then run another chunk, because an
 * environment that was stopped must remain usable. The time tests also cover scripts that set
 * their own debug hook and host calls during which no Lua code runs.
 */
namespace Brimvale.Scripting.Tests;

/// <summary>A runaway script is stopped with a Lua error and the environment goes on working.</summary>
public sealed class LuaLimitsTests
{
    [Theory]
    [InlineData("function Init()\n  while true do end\nend", "Main\"]:2:")]
    [InlineData("function Init()\n  coroutine.wrap(function() while true do end end)()\nend", "Main\"]:2:")]
    [InlineData("function Init()\n  while true do pcall(function() while true do end end) end\nend", "Main\"]:2:")]
    [InlineData("function Init()\n  local co = coroutine.create(function() local n = 0 while true do n = n + 1 end end)\n  assert(coroutine.resume(co))\nend", "Main\"]:2:")]
    public void A_call_stuck_in_lua_is_stopped_with_its_traceback(string main, string position)
    {
        using var env = new LuaEnv(null, new LuaLimits { TimeLimit = TimeSpan.FromSeconds(0.2) });
        env.DoString(main, "Main");

        // DoString only defined Init; the time limit is tested here on a call through a delegate.
        var error = Assert.Throws<LuaException>(() => env.GetGlobal<Action>("Init")!());

        Assert.Contains("stopped by the watchdog", error.LuaMessage);
        Assert.Contains(position, error.Message);
        Assert.Contains("stack traceback:", error.LuaTraceback);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    /// <summary>
    /// The rows clear the hook, replace it with one that does nothing or counts lines, and do the
    /// same from inside a coroutine or on another coroutine.
    /// </summary>
    [Theory]
    [InlineData("debug.sethook()\nwhile true do end")]
    [InlineData("debug.sethook(nil)\nwhile true do end")]
    [InlineData("debug.sethook(function() end, '', 0)\nwhile true do end")]
    [InlineData("debug.sethook(function() lines = (lines or 0) + 1 end, 'l')\nwhile true do end")]
    [InlineData("coroutine.wrap(function() debug.sethook() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() while true do end end)\ndebug.sethook(co)\nassert(coroutine.resume(co))")]
    public void A_script_cannot_switch_the_watchdog_off_with_its_own_hook(string chunk)
    {
        using var env = new LuaEnv(null, new LuaLimits { TimeLimit = TimeSpan.FromSeconds(0.2) });

        var error = Assert.Throws<LuaException>(() => env.DoString(chunk, "Main"));

        Assert.Contains("stopped by the watchdog", error.LuaMessage);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void A_scripts_own_hook_runs_beside_the_watchdog_and_is_what_gethook_shows()
    {
        using var env = new LuaEnv(null, new LuaLimits { TimeLimit = TimeSpan.FromSeconds(5) });
        // onLine must stop counting once the hook is cleared, so after equals lines at the end.
        // The count hook fires once per 1,000 instructions; 100,000 passes of at least one
        // instruction each give 100 calls or more, and the test asks for 90.
        object?[] results = env.DoString("""
            local lines, counts = 0, 0
            local function onLine() lines = lines + 1 end
            debug.sethook(onLine, 'l')
            local f, mask = debug.gethook()
            local x = 0
            x = x + 1
            x = x + 1
            debug.sethook()
            local after = lines
            x = x + 1
            debug.sethook(function() counts = counts + 1 end, '', 1000)
            for i = 1, 100000 do x = x + i end
            debug.sethook()
            return f == onLine, mask, lines >= 3 and after == lines, counts >= 90, debug.gethook() == nil
            """, "Main");

        Assert.Equal(new object?[] { true, "l", true, true, true }, results);
    }

    // Long enough for the watchdog's first check, which starts its clock.
    private const string BUSY = "local n = 0 for i = 1, 1e6 do n = n + i end";

    [Fact]
    public void A_function_the_hook_cannot_reach_is_stopped_at_the_next_script_line_after_it_returns()
    {
        using var env = new LuaEnv(null, new LuaLimits { TimeLimit = TimeSpan.FromSeconds(0.2) });

        var error = Assert.Throws<LuaException>(() => env.DoString(BUSY + "\nCS.System.Threading.Thread.Sleep(400)\nfor i = 1, 1e6 do n = n + i end", "Main"));

        Assert.Contains("[string \"Main\"]:3: the script ran for more than 0.2 s", error.LuaMessage);
        Assert.Contains("stack traceback:", error.LuaTraceback);
    }

    [Fact]
    public void A_call_that_returns_late_from_such_a_function_is_logged()
    {
        var log = new List<string>();
        void OnLog(string message, string stackTrace, Brimvale.Engine.LogType type) => log.Add(message);
        Brimvale.Engine.Application.logMessageReceived += OnLog;
        try
        {
            using var env = new LuaEnv(null, new LuaLimits { TimeLimit = TimeSpan.FromSeconds(0.2) });
            // Nothing follows the sleep, so no hook gets a chance to raise an error and the call
            // returns normally.
            env.DoString(BUSY + "\nCS.System.Threading.Thread.Sleep(400)", "Main");
            // This call is within the limit and must add no warning, which Assert.Single checks
            // below.
            env.DoString("return 1", "Main");
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler during later
            // tests.
            Brimvale.Engine.Application.logMessageReceived -= OnLog;
        }

        string warning = Assert.Single(log, l => l.Contains("the watchdog cannot stop", StringComparison.Ordinal));
        Assert.Contains("more than the limit of 0.2 s", warning);
    }

    [Fact]
    public void Calls_that_return_in_time_are_never_stopped()
    {
        // Each call takes about a millisecond; the limit leaves room for a loaded machine's pauses.
        using var env = new LuaEnv(null, new LuaLimits { TimeLimit = TimeSpan.FromSeconds(2) });
        env.DoString("function Update() local n = 0 for i = 1, 100000 do n = n + i end return n end");
        var update = env.GetGlobal<Action>("Update")!;
        for (int frame = 0; frame < 50; frame++)
        {
            update();
        }
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 4096) .. i end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = { i } end")]
    public void Exhausting_the_budget_is_a_lua_error_and_the_state_recovers(string chunk)
    {
        // 32 << 20 is 32 MiB. The first row fills that with about 8,192 strings of 4 KiB, each
        // made distinct by the added i; the second reaches it after 25 doublings of one byte; the
        // third uses many small tables.
        using var env = new LuaEnv(null, new LuaLimits { MemoryLimit = 32 << 20 });

        var error = Assert.Throws<LuaException>(() => env.DoString(chunk, "Main"));

        Assert.Contains("not enough memory", error.Message);
        // The chunk's locals are gone once it has failed, so a collection can free them and give
        // the budget back.
        env.DoString("collectgarbage()");
        Assert.Equal(100_000L, env.DoString("return #string.rep('y', 100000)")[0]);
    }
}
