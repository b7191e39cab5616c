/*
 * Creates environments with a 0.2 second time limit or a 32 MiB memory limit and runs scripts that
 * go past them or keep within them. The limits are constructor arguments, so each test builds its
 * own environment. After a stop the same environment runs another chunk, to show that only the
 * script was ended.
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
        // This only defines Init; the endless loop starts when the delegate is called below.
        env.DoString(main, "Main");

        var error = Assert.Throws<LuaException>(() => env.GetGlobal<Action>("Init")!());

        Assert.Contains("stopped by the watchdog", error.LuaMessage);
        Assert.Contains(position, error.Message);
        Assert.Contains("stack traceback:", error.LuaTraceback);
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Calls_that_return_in_time_are_never_stopped()
    {
        using var env = new LuaEnv(null, new LuaLimits { TimeLimit = TimeSpan.FromSeconds(0.2) });
        env.DoString("function Update() local n = 0 for i = 1, 100000 do n = n + i end return n end");
        var update = env.GetGlobal<Action>("Update")!;
        // The limit applies to each call: fifty calls may together take longer than 0.2 seconds,
        // and a timer that was not restarted between them would stop a later one.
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
        // 32 << 20 is 33,554,432. The scripts reach it in different ways: many medium strings, one
        // string that doubles each time, and very many small tables.
        using var env = new LuaEnv(null, new LuaLimits { MemoryLimit = 32 << 20 });

        var error = Assert.Throws<LuaException>(() => env.DoString(chunk, "Main"));

        Assert.Contains("not enough memory", error.Message);
        // The failed chunk's locals can no longer be reached, so a full collection frees what they
        // held before the next chunk asks for a 100,000 character string.
        env.DoString("collectgarbage()");
        Assert.Equal(100_000L, env.DoString("return #string.rep('y', 100000)")[0]);
    }
}
