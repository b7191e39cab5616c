namespace Brimvale.Engine.Desktop;

/// <summary>
/// How the window runs: size, a frame limit, a last-frame screenshot, the headless mode, and
/// recording or replaying the session (read from the command line by <see cref="DesktopCommandLine"/>).
/// </summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 720;

    public int Height { get; init; } = 1280;

    /// <summary>Frames to run before quitting; none runs until the window closes or the app quits.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG file the last frame is written to, rendered offscreen so it works without a display.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Runs the frame loop with no window and no graphics device.</summary>
    public bool Headless { get; init; }

    /// <summary>Replay file the session is recorded into.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Replay file the session is played back from.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Frames a second the window waits for when the display does not hold it to its refresh; 0 for no limit.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>File the window's place, size and fullscreen state are kept in between runs; none: not kept.</summary>
    public string? WindowStatePath { get; init; }
}
