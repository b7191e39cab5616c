using System.Diagnostics;
using System.Globalization;

namespace Brimvale.Engine;

/// <summary>The engine log: console, a log file in the persistent-data folder, and the log-message event.</summary>
public static class Debug
{
    /// <summary>The filter of what gets written. Messages less severe than this are dropped; exceptions always pass.</summary>
    public static LogType FilterLogType { get; set; } = LogType.Log;

    /// <summary>Bytes "Player.log" may grow to; past it the file becomes "Player-prev.log" and a new one begins.</summary>
    public static long LogFileMaxBytes
    {
        get => LogSink.MaxFileBytes;
        set => LogSink.MaxFileBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The log file needs room for at least one byte.");
    }

    public static void Log(object? message) => Write(LogType.Log, message);

    public static void LogFormat(string format, params object?[] args) =>
        Write(LogType.Log, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    public static void LogWarningFormat(string format, params object?[] args) =>
        Write(LogType.Warning, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogErrorFormat(string format, params object?[] args) =>
        Write(LogType.Error, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.ToString());
    }

    /// <summary>Logs an assertion failure when the condition is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
        {
            Write(LogType.Assert, message ?? "Assertion failed");
        }
    }

    public static void Write(LogType type, object? message, string? stackTrace = null)
    {
        if (!IsLogTypeAllowed(type))
        {
            return;
        }
        // Errors carry where they came from; ordinary lines do not pay for a stack walk.
        stackTrace ??= type is LogType.Error or LogType.Assert ? new StackTrace(2, false).ToString() : string.Empty;
        LogSink.Write(type, message?.ToString() ?? "Null", stackTrace);
    }

    /// <summary>Exceptions always pass; the rest pass when at least as severe as the filter.</summary>
    public static bool IsLogTypeAllowed(LogType type) =>
        type == LogType.Exception || type <= FilterLogType;

    internal static void Reset()
    {
        FilterLogType = LogType.Log;
        LogSink.MaxFileBytes = LogSink.DEFAULT_MAX_FILE_BYTES;
        LogSink.Close();
    }
}
