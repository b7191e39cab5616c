/*
 * Checks which messages the engine's log lets through, what reaches disk and what listeners
 * receive. The base class opens an engine scope for each test and collects what
 * Application.logMessageReceived reports in logged. Tests call Debug, then look at that list or at
 * Player.log and Player-prev.log in the persistent data folder.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class DebugTests : EngineTest
{
    [Theory]
    [InlineData(LogType.Log, "LWEAX")]
    [InlineData(LogType.Warning, "WEAX")]
    [InlineData(LogType.Assert, "EAX")]
    [InlineData(LogType.Error, "EX")]
    public void The_filter_passes_what_is_at_least_as_severe_and_always_exceptions(LogType filter, string expected)
    {
        Debug.FilterLogType = filter;
        Debug.Log("L");
        Debug.LogWarning("W");
        Debug.LogError("E");
        Debug.Assert(false, "A");
        Debug.LogException(new InvalidOperationException("X"));
        // Joins the last character of each message in order of arrival, so text put before it does
        // not matter. With the filter at Warning, L is dropped and the rest give WEAX; an assert
        // ranks between warning and error.
        Assert.Equal(expected, string.Concat(logged.Select(l => l.message[^1])));
    }

    [Fact]
    public void The_log_goes_to_a_fresh_file_in_the_persistent_folder_keeping_the_last_runs_file()
    {
        string file = Path.Combine(engine.persistentDataPath, "Player.log");
        File.WriteAllText(file, "older run\n");

        Debug.Log("this run");
        Debug.LogError("went wrong");
        FrameLoop.Reset();

        string text = File.ReadAllText(file);
        Assert.Contains("this run", text);
        Assert.Contains("[Error] went wrong", text);
        Assert.DoesNotContain("older run", text);
        Assert.Equal("older run\n", File.ReadAllText(Path.Combine(engine.persistentDataPath, "Player-prev.log")));
    }

    [Fact]
    public void A_log_that_floods_is_rotated_at_its_size_keeping_one_previous_file()
    {
        const long MAX = 64 * 1024;
        Debug.LogFileMaxBytes = MAX;
        string line = new('x', 10_000);

        // 300 lines of just over 10,000 characters come to about 3 MB against a limit of 65,536
        // bytes, so the log has to rotate many times, roughly at each seventh line.
        for (int i = 0; i < 300; i++)
        {
            Debug.Log($"line {i:D3} {line}");
        }

        string file = Path.Combine(engine.persistentDataPath, "Player.log");
        string previous = Path.Combine(engine.persistentDataPath, "Player-prev.log");
        Assert.InRange(new FileInfo(file).Length, 1, MAX);
        // A file is set aside only once it has reached the limit, so it may exceed it by the line
        // that crossed it, plus a little for what is written around the x's.
        Assert.InRange(new FileInfo(previous).Length, MAX, MAX + line.Length + 100);
        Assert.Contains("line 299 ", File.ReadAllText(file));
        Assert.Equal(["Player-prev.log", "Player.log"], Directory.GetFiles(engine.persistentDataPath, "Player*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Throws<ArgumentOutOfRangeException>(() => Debug.LogFileMaxBytes = 0);
    }

    [Fact]
    public void A_failing_log_handler_does_not_break_the_caller_or_other_handlers()
    {
        Application.logMessageReceived += (_, _, _) => throw new InvalidOperationException("handler");
        Debug.Log("still fine");
        Assert.Contains((LogType.Log, "still fine"), logged);
    }

    [Fact]
    public void Formatted_errors_use_invariant_numbers()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting would write 1.5 as 1,5. The old culture is restored in the finally
        // block because it belongs to the thread, which may go on to run other tests.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Debug.LogErrorFormat("{0} failed after {1} s", "download", 1.5);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        Assert.Contains((LogType.Error, "download failed after 1.5 s"), logged);
    }
}
