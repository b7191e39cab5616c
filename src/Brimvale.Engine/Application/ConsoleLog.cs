namespace Brimvale.Engine;

/// <summary>Which log messages the terminal shows; the log file keeps every one of them.</summary>
public static class ConsoleLog
{
    /// <summary>Every message (true), or only warnings, errors and exceptions. The game sets it from --verbose.</summary>
    public static bool Verbose { get; set; } = true;

    internal static bool Shows(LogType type) => Verbose || type is not LogType.Log;
}
