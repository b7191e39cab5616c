using System.Globalization;
using System.Text.RegularExpressions;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// Start-up and memory, whole process against whole process in a window (a display is needed): the
/// game and the bare window (one CJK label, one Lua state), both published ahead of time, timed to
/// the same logged event. The game gets a fresh data folder each round and the simulator answers
/// without asking. BRIMVALE_APP and BRIMVALE_BARE_WINDOW name the two programs (scripts/bench.sh
/// publishes them); without them the suite has no pairs.
/// </summary>
internal sealed partial class StartupPairs : IPairSuite
{
    public const string APP_VARIABLE = "BRIMVALE_APP";
    public const string BARE_VARIABLE = "BRIMVALE_BARE_WINDOW";

    private const string FIRST_FRAME = "[Startup] first frame drawn";
    private const string FIRST_UPDATE = "[Startup] first script Update";
    private const int TITLE_FRAMES = 600;

    // The SDK queue's drain passes (every 100 ms) that the consent, the SDK's initialisation and the
    // real-name check each wait for, and the loading bar's fill (0.2 s plus one 0.02 s step).
    private const string FIXED_WAITS = "includes the fixed waits: 3 SDK drain passes (up to 100 ms each) and the loading bar's fill (about 0.2 s)";

    private readonly List<string> m_folders = [];

    public IEnumerable<Pair> Pairs()
    {
        string? app = Environment.GetEnvironmentVariable(APP_VARIABLE);
        string? bare = Environment.GetEnvironmentVariable(BARE_VARIABLE);
        if (string.IsNullOrEmpty(app) || string.IsNullOrEmpty(bare))
        {
            Console.WriteLine($"// startup: {APP_VARIABLE} or {BARE_VARIABLE} names no program, skipped");
            yield break;
        }
        const string BOUNDARY = "whole process, both ahead of time, to the logged first frame; the game with a fresh data folder, the simulator not asking";
        yield return new Pair("start-up to the first frame drawn", BOUNDARY,
            () => TimedProcess.Run(Game(app, ["--frames", "1"]) with { Marker = FIRST_FRAME, Extra = CompiledMethods }),
            () => TimedProcess.Run(new ProcessRun(bare, ["--frames", "1"]) { Marker = FIRST_FRAME, Extra = CompiledMethods }),
            Aim.AtLeast(1 / 1.3))
        { Extra = ("methods compiled at run time by then", "methods") };
        yield return new Pair("first script Update, offline", $"whole process, ahead of time, to the logged first Update; {FIXED_WAITS}",
            () => TimedProcess.Run(Game(app, []) with { Marker = FIRST_UPDATE, StopAtMarker = true }),
            null, Aim.AtMost(600, "no reference"));
        yield return new Pair($"{TITLE_FRAMES} frames of the title screen", "whole process, both ahead of time, peak resident memory",
            () => TitleScreen(app), () => TimedProcess.Run(bare, "--frames", TITLE_FRAMES.ToString(CultureInfo.InvariantCulture)), null)
        {
            Memory = Aim.AtLeast(1 / 1.3),
        };
    }

    public void Dispose()
    {
        foreach (string folder in m_folders)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private ProcessRun Game(string app, string[] arguments)
    {
        string folder = Directory.CreateTempSubdirectory("brimvale-startup-").FullName;
        m_folders.Add(folder);
        // The milestones are read from the terminal, which shows log lines only with --verbose.
        return new ProcessRun(app, [.. arguments, "--verbose"])
        {
            Environment = new Dictionary<string, string>
            {
                ["BRIMVALE_PERSISTENTDATAPATH"] = folder,
                ["BRIMVALE_SDKINTERACTIVE"] = "false",
                ["BRIMVALE_LIVERELOAD"] = "false",
            },
        };
    }

    /// <summary>Runs the game until it has shown the title screen for the frames asked, more frames when the way there took longer.</summary>
    private Sample TitleScreen(string app)
    {
        int frames = TITLE_FRAMES * 2;
        while (true)
        {
            Sample sample = TimedProcess.Run(Game(app, ["--frames", frames.ToString(CultureInfo.InvariantCulture)]) with { Extra = UpdateFrame });
            if (double.IsNaN(sample.Extra))
            {
                throw new InvalidOperationException($"The game did not reach its first script Update within {frames} frames.");
            }
            if (frames - sample.Extra >= TITLE_FRAMES)
            {
                return sample;
            }
            frames = (int)sample.Extra + TITLE_FRAMES + 100;
        }
    }

    private static double? CompiledMethods(string line) =>
        line.Contains(FIRST_FRAME, StringComparison.Ordinal) && MethodCount().Match(line) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    private static double? UpdateFrame(string line) =>
        line.Contains(FIRST_UPDATE, StringComparison.Ordinal) && FrameNumber().Match(line) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    [GeneratedRegex(@"(\d+) methods compiled")]
    private static partial Regex MethodCount();

    [GeneratedRegex(@"at frame (\d+)")]
    private static partial Regex FrameNumber();
}
