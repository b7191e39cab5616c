/*
 * Runs the program on replay files and judges it by its exit code, log, save and last frame. The
 * files come from three sources: a script of clicks, a recording made by the program itself, and
 * text damaged on purpose to check the error messages. A replayed run keeps its log and save in a
 * "replay" folder below the persistent data, apart from those of a normal run, which lets a
 * recording and its replay be compared afterwards.
 */
using Brimvale.Engine;

namespace Brimvale.EndToEnd.Tests;

/// <summary>Sessions played back in the real window: clicks written by hand, and a recording replayed.</summary>
public sealed class ReplayTests : IDisposable
{
    // The home screen's enter button, in screen pixels from the lower left of the 720 x 1280 screen.
    private const float ENTER_X = 360f;
    private const float ENTER_Y = 598f;

    private readonly GameProcess m_game = new();

    public void Dispose() => m_game.Dispose();

    /// <summary>
    /// Read from disk at each use, and only there after a replay has run; before that the read
    /// throws.
    /// </summary>
    private string ReplayLog => File.ReadAllText(Path.Combine(m_game.PersistentDataPath, "replay", "Player.log"));

    [Fact]
    public void Clicks_replayed_in_the_window_press_the_home_screens_button_and_the_last_frame_is_captured()
    {
        string replay = Path.Combine(m_game.Folder, "clicks.replay");
        string shot = Path.Combine(m_game.Folder, "last.png");
        // The click waits for a log line and not for a fixed frame, so it does not depend on how
        // long loading takes. The size given here has to be the one the button's coordinates were
        // measured on.
        new ReplayScript(720, 1280).WaitForLog("[GameUpdate]loading view closed").Idle(30).Click(ENTER_X, ENTER_Y).Idle(60).Write(replay);

        (int exitCode, string output) = m_game.Start(600, "--replay", replay, "--screenshot", shot);

        Assert.True(exitCode == 0, output);
        string log = ReplayLog;
        int home = log.IndexOf("[Main] Init: first screen shown", StringComparison.Ordinal);
        // The second search starts at the first screen's line, so an entry logged earlier would
        // not count. The check for -1 has to come first, because IndexOf throws on a negative
        // start.
        Assert.True(home >= 0 && log.IndexOf("[Main] entered the town", home, StringComparison.Ordinal) > home, log);
        Assert.Contains("[Replay] finished", log);
        Texture2D image = LoadPng(shot);
        Assert.Equal((720, 1280), (image.width, image.height));
        // A drawn screen, not an empty frame: many colours along the middle column.
        int colours = Enumerable.Range(0, 64).Select(i => image.GetPixel(360, i * 20)).Distinct().Count();
        // The 64 samples lie at heights 0, 20 and so on up to 1260, all inside the 1280 rows; a
        // frame of one flat colour would give a count of 1.
        Assert.True(colours > 8, $"the last frame shows {colours} colours down its middle");
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_screens()
    {
        string replay = Path.Combine(m_game.Folder, "session.replay");
        (int recordExit, string recordOutput) = m_game.Start(200, "--headless", "--frames", "200", "--record", replay);
        // The recording has to have ended well before the scenario is changed, as the replay is
        // judged against the save it left.
        Assert.True(recordExit == 0, recordOutput);
        // The simulator would now skip the consent it remembers; the replay starts from the recorded state instead.
        File.WriteAllText(m_game.ScenarioPath, """{ "answerDelayMs": 20, "privacy": "reject" }""");

        (int exitCode, string output) = m_game.Start(200, "--headless", "--replay", replay);

        Assert.True(exitCode == 0, output);
        Assert.Contains("[Main] Init: first screen shown", ReplayLog);
        Assert.Contains("[Replay] finished", ReplayLog);
        // The same save; Lua orders a table's keys anew in every run, so its lines are compared as a set.
        string[] SaveLines(string folder) => [.. File.ReadAllLines(Path.Combine(folder, "save.lua")).Order(StringComparer.Ordinal)];
        // The recorded run's save lies in the persistent folder itself and the replay's in its
        // subfolder, so neither overwrites the other.
        Assert.Equal(SaveLines(m_game.PersistentDataPath), SaveLines(Path.Combine(m_game.PersistentDataPath, "replay")));
    }

    [Fact]
    public void A_truncated_recording_ends_with_a_message_and_a_failing_exit_code()
    {
        string replay = Path.Combine(m_game.Folder, "cut.replay");
        ReplayFile.Clicks(replay, 720, 1280, 60, (10, 1, 1));
        // Without its last line the file stops before its end is stated; the program reports that
        // with exit code 3, where a bad header gives 2.
        File.WriteAllLines(replay, File.ReadAllLines(replay).SkipLast(1));

        (int exitCode, string output) = m_game.Start(60, "--headless", "--replay", replay);

        Assert.Equal(3, exitCode);
        Assert.Contains("the file is truncated", output);
    }

    /// <summary>
    /// The first value of each case is raw JSON, spliced into the header after the version, so it
    /// needs no comma at either end.
    /// </summary>
    [Theory]
    [InlineData("\"screen\":[-1,999999999]", "\"screen\" must be [width, height]")]
    [InlineData("\"screen\":[720,1280],\"dt\":\"fast\"", "\"dt\" must be a frame time")]
    [InlineData("\"screen\":[720,1280],\"files\":{\"save.lua\":3}", "start file \"save.lua\" must have a name")]
    public void A_replay_header_with_a_bad_field_ends_with_its_message_and_exit_code_2(string fields, string message)
    {
        string replay = Path.Combine(m_game.Folder, "bad.replay");
        File.WriteAllText(replay, "{\"format\":\"brimvale-replay\",\"version\":1," + fields + "}\n{\"end\":10}\n");

        (int exitCode, string output) = m_game.Start(10, "--headless", "--replay", replay);

        Assert.True(exitCode == 2, output);
        Assert.Contains(message, output);
        // A crash could print the expected message too, inside its stack trace; this makes sure
        // the error was handled.
        Assert.DoesNotContain("Unhandled exception", output);
    }

    private static Texture2D LoadPng(string path)
    {
        // The size of 2 x 2 is only a start: LoadImage gives the texture the picture's own size,
        // and returns false when it cannot decode the data.
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(path)), path);
        return texture;
    }
}
