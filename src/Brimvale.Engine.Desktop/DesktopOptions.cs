using System.Globalization;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// The window's command-line options: size, a frame limit, a last-frame screenshot, the headless
/// mode, and recording or replaying the session. The App passes the configured window size as the defaults.
/// </summary>
public sealed record DesktopOptions
{
    public const string USAGE =
        "Options: --width N, --height N (window size in pixels), --frames N (run N frames, then quit), " +
        "--screenshot FILE (write the last frame as PNG), --headless (no window or graphics device), " +
        "--record FILE (record the session's input and answers), --replay FILE (play a recorded session back), " +
        "--list-contract (print what scripts can reach, as Markdown, and quit)";

    public int Width { get; init; } = 720;

    public int Height { get; init; } = 1280;

    /// <summary>Frames to run before quitting; none runs until the window closes or the app quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file the last frame is written to, rendered offscreen so it works without a display.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Runs the frame loop with no window and no graphics device.</summary>
    public bool Headless { get; init; }

    /// <summary>Prints what scripts can reach and quits, without starting the game.</summary>
    public bool ListContract { get; init; }

    /// <summary>Replay file the session is recorded into.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Replay file the session is played back from.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Frames a second the window waits for when the display does not hold it to its refresh; 0 for no limit.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>File the window's place, size and fullscreen state are kept in between runs; none: not kept.</summary>
    public string? WindowStatePath { get; init; }

    /// <summary>Reads the options; anything unknown or malformed raises an error naming it.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, int defaultWidth = 720, int defaultHeight = 1280)
    {
        var options = new DesktopOptions { Width = defaultWidth, Height = defaultHeight };
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            options = name switch
            {
                "--width" => options with { Width = PositiveValue(args, ref i) },
                "--height" => options with { Height = PositiveValue(args, ref i) },
                "--frames" => options with { Frames = PositiveValue(args, ref i) },
                "--screenshot" => options with { ScreenshotPath = Value(args, ref i) },
                "--headless" => options with { Headless = true },
                "--list-contract" => options with { ListContract = true },
                "--record" => options with { RecordPath = Value(args, ref i) },
                "--replay" => options with { ReplayPath = Value(args, ref i) },
                _ => throw new ArgumentException($"Unknown option '{name}'. {USAGE}"),
            };
        }
        if (options.Headless && options.ScreenshotPath != null)
        {
            throw new ArgumentException("--screenshot needs a graphics device and cannot be used with --headless.");
        }
        if (options.RecordPath != null && options.ReplayPath != null)
        {
            throw new ArgumentException("--record and --replay cannot be used together.");
        }
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"Option '{name}' needs a value. {USAGE}");
        }
        return args[++i];
    }

    private static int PositiveValue(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        string text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value <= 0)
        {
            throw new ArgumentException($"Option '{name}' needs a positive whole number, got '{text}'.");
        }
        return value;
    }
}
