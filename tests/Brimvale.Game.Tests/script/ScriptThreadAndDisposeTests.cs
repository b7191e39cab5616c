/*
 * Checks that script functions run only on the thread of their environment and that a running
 * script cannot dispose that environment. On wraps a Lua body for the main stack or for a
 * coroutine, and both forms give back a success flag and the error, read as result[0] and
 * result[1]. After a refusal the tests call into the environment again, because it must still
 * work. The permitted ways are covered too: a function queued for the main thread, and disposal
 * while no script runs.
 */
using Brimvale.Script;
using Brimvale.Scripting;

namespace Brimvale.Game.Tests.Script;

/// <summary>
/// Two ways a script could bring the process down, refused: its own function run on another thread,
/// and the script host disposed under the script that asks for it. Each from the main stack and from
/// inside a coroutine, through the real script host.
/// </summary>
public sealed class ScriptThreadAndDisposeTests
{
    public static TheoryData<string> Stacks => new() { "main", "coroutine" };

    /// <summary>
    /// pcall and coroutine.resume both return false and the message when the body fails, so the
    /// error reaches the test as two values and does not escape from Run. The coroutine form runs
    /// the body on a Lua stack of its own.
    /// </summary>
    private static string On(string stack, string body) => stack == "main"
        ? $"local ok, e = pcall(function() {body} end) return ok, e"
        : $"local co = coroutine.create(function() {body} end) return coroutine.resume(co)";

    [Theory]
    [MemberData(nameof(Stacks))]
    public void OpenThread_refuses_a_script_function_with_a_lua_error(string stack)
    {
        using var host = ScriptHost.Start();
        host.Run("ran = false");

        object?[] result = host.Run(On(stack, "return CS.Brimvale.SDK.ThreadManager.OpenThread(function() ran = true end, true)"));

        Assert.Equal(false, result[0]);
        Assert.Contains("OpenThread cannot run a script function on another thread", (string)result[1]!, StringComparison.Ordinal);
        Assert.Contains(host.Log, line => line.Message.Contains("ThreadManager.OpenThread refused a script function", StringComparison.Ordinal));
        // A thread started in spite of the refusal gets 50 ms to run, and queued work gets three
        // frames, before ran is checked.
        Thread.Sleep(50);
        host.RunFrames(3);
        Assert.Equal(false, host.Eval("ran"));
        // Lua integers arrive as long, hence 2L.
        Assert.Equal(2L, host.Eval("1 + 1"));
    }

    [Fact]
    public void RunInMainThread_takes_a_script_function_and_runs_it_in_the_drain_pass()
    {
        using var host = ScriptHost.Start();
        host.Run("ran = 0 CS.Brimvale.SDK.ThreadManager.RunInMainThread(function() ran = ran + 1 end)");

        // The drain pass is called directly, without a frame; ran must then be 1, so the function
        // ran once and not twice.
        Brimvale.SDK.ThreadManager.FixedUpdate();

        Assert.Equal(1L, host.Eval("ran"));
    }

    [Fact]
    public void A_script_function_called_from_another_thread_is_refused_before_it_touches_the_state()
    {
        using var host = ScriptHost.Start();
        host.Run("ran = false function mark() ran = true end");
        Action mark = host.Lua.GetGlobal<Action>("mark")!;
        Exception? error = null;

        var thread = new Thread(() =>
        {
            // An exception that leaves a thread's start method ends the process, so it is caught
            // here and kept for the asserts.
            try
            {
                mark();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        thread.Start();
        // Join makes sure that error is set and that the other thread no longer uses the
        // environment before this one does.
        thread.Join();

        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("scripts run only on the thread of their environment", error.Message, StringComparison.Ordinal);
        Assert.Equal(false, host.Eval("ran"));
        // The same delegate still works on the owning thread: the refusal must not spoil it.
        mark();
        Assert.Equal(true, host.Eval("ran"));
    }

    [Theory]
    [InlineData("main", "CS.Brimvale.Script.XLuaManager.Instance:Dispose()")]
    [InlineData("coroutine", "CS.Brimvale.Script.XLuaManager.Instance:Dispose()")]
    [InlineData("main", "CS.Brimvale.Script.XLuaManager.Instance.LuaEnv:Dispose()")]
    [InlineData("coroutine", "CS.Brimvale.Script.XLuaManager.Instance.LuaEnv:Dispose()")]
    public void Disposing_the_host_from_a_script_is_refused_with_a_lua_error(string stack, string call)
    {
        using var host = ScriptHost.Start();

        object?[] result = host.Run(On(stack, call));

        Assert.Equal(false, result[0]);
        Assert.Contains("a script asked to dispose", (string)result[1]!, StringComparison.Ordinal);
        // The refused call must also leave the running mark cleared, or the environment would
        // still count as busy once the script has ended.
        Assert.False(XLuaManager.Instance.LuaEnv!.IsRunning);
        host.RunFrames(3);
        Assert.Equal(2L, host.Eval("1 + 1"));
    }

    [Fact]
    public void Disposing_the_host_through_SafeDoString_is_refused_and_logged()
    {
        using var host = ScriptHost.Start();

        // The inner chunk fails inside SafeDoString, which logs the error and returns, so the
        // outer chunk goes on and sets after.
        host.Run("CS.Brimvale.Script.XLuaManager.Instance:SafeDoString('CS.Brimvale.Script.XLuaManager.Instance:Dispose()') after = true");

        Assert.Contains(host.Log, line => line.Type == Brimvale.Engine.LogType.Error && line.Message.Contains("XLuaManager.Dispose refused", StringComparison.Ordinal));
        Assert.Equal(true, host.Eval("after"));
        host.RunFrames(3);
        Assert.Equal(2L, host.Eval("1 + 1"));
    }

    [Fact]
    public void The_host_disposes_of_the_environment_when_no_script_runs()
    {
        using var host = ScriptHost.Start();
        // The reference is taken before disposal so that the disposed environment itself can be
        // tried. The using statement disposes the host once more at the end, which therefore has
        // to work after the manager is gone.
        LuaEnv env = host.Lua;

        XLuaManager.Instance.Dispose();

        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1", "test"));
    }
}
