using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Script;

/// <summary>Scripts that never return, eat all memory or fail every frame: the game goes on and the log
/// stays readable.</summary>
public sealed class RunawayScriptTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the settings from
    /// before the test.
    /// </summary>
    private readonly Settings m_settings = Settings.Current;

    public RunawayScriptTests() => Settings.Current = new Settings { ScriptTimeLimitSeconds = 0.3, ScriptMemoryLimitMegabytes = 32 };

    public void Dispose() => Settings.Current = m_settings;

    // Lua gives no traceback for a memory error: its message handler does not run then.
    // The memory case runs without the time limit: on a loaded machine filling 32 MB can take longer
    // than the watchdog's 0.3 s, and then the wrong limit would stop it.
    [Theory]
    [InlineData("function Init()\n  while true do end\nend", 0.3, "stopped by the watchdog", "in function 'Init'")]
    [InlineData("function Init()\n  local t = {}\n  for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end\nend", 0.0, "not enough memory", "")]
    public void A_runaway_init_is_stopped_and_the_host_lives_on(string main, double timeLimit, string message, string traceback)
    {
        Settings.Current = new Settings { ScriptTimeLimitSeconds = timeLimit, ScriptMemoryLimitMegabytes = 32 };
        using var host = ScriptHost.Start(main + "\nfunction Update() frames = (frames or 0) + 1 end");

        host.RunFrames(3);

        (LogType type, string logged) = Assert.Single(host.Log, l => l.Message.Contains(message, StringComparison.Ordinal));
        Assert.Equal(LogType.Exception, type);
        Assert.Contains(traceback, logged);
        Assert.Equal(3L, host.Eval("frames"));
        Assert.Equal(100_000L, host.Eval("#string.rep('y', 100000)"));
    }

    [Fact]
    public void An_update_error_repeated_every_frame_is_logged_once_with_a_count()
    {
        using var host = ScriptHost.Start("fail = true\nfunction Update()\n  if fail then error('broken tile') end\nend");

        // Of these 12 failing frames the first logs the error itself and the tenth brings the
        // running count.
        host.RunFrames(12);
        host.Run("fail = false");
        // The first frame without the error ends the series and logs the closing line with the
        // total of 12.
        host.RunFrames(2);

        Assert.Single(host.Log, l => l.Message.Contains("broken tile", StringComparison.Ordinal));
        Assert.Equal(
            ["Lua Update: the same error 10 times in a row so far.", "Lua Update: the same error 12 times in a row, then it stopped."],
            host.Log.Where(l => l.Type == LogType.Warning).Select(l => l.Message));
    }
}
