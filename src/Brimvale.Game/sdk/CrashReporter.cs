using System.Globalization;
using System.Text;
using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>
/// The crash-reporting client: once its handler is on, every uncaught exception (those the engine
/// catches and logs from components, routines and posted work, those that end a thread, and faulted
/// tasks nobody awaited) is written with its stack to a report file in "CrashReports" under the
/// persistent-data folder, and to the log. The folder stays bounded: at most <see cref="MAX_REPORTS"/>
/// reports and <see cref="MAX_FOLDER_BYTES"/> bytes, the oldest dropped first, each report cut at
/// <see cref="MAX_REPORT_CHARS"/> characters (a script failing every frame writes a report a frame).
/// </summary>
public static class CrashReporter
{
    public const string REPORT_FOLDER = "CrashReports";
    public const string LOG_PREFIX = "[CrashReporter] ";
    public const int MAX_REPORTS = 50;
    public const long MAX_FOLDER_BYTES = 2L << 20;
    public const int MAX_REPORT_CHARS = 64 * 1024;

    /// <summary>
    /// Lets one thread at a time write a report, since the handlers can run on different threads,
    /// and guards s_reportCount.
    /// </summary>
    private static readonly object s_lock = new();
    private static string? s_appId;
    private static bool s_debugMode;
    private static bool s_handlerOn;
    /// <summary>
    /// Reset leaves this alone, so report numbers keep rising for the life of the process.
    /// </summary>
    private static int s_reportCount;

    static CrashReporter() => FrameLoop.Resetting += Reset;

    public static void Start(string appId)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        s_appId = appId;
    }

    /// <summary>In debug mode the client also logs where each report went.</summary>
    public static void SetDebugMode(bool debug) => s_debugMode = debug;

    public static void EnableExceptionHandler()
    {
        if (s_appId is null)
        {
            throw new InvalidOperationException("Start the crash reporter with its application id before turning on its exception handler.");
        }
        // Subscribing twice would write two reports for each exception.
        if (s_handlerOn)
        {
            return;
        }
        s_handlerOn = true;
        Application.logMessageReceived += OnLogMessage;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
    }

    private static void OnLogMessage(string message, string stackTrace, LogType type)
    {
        // The engine already logged it; only the report is missing.
        if (type == LogType.Exception)
        {
            WriteReport(message, stackTrace);
        }
    }

    /// <summary>
    /// An exception's ToString already holds its type, message and stack, so the separate stack
    /// text is left empty.
    /// </summary>
    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) => ReportAndLog(e.ExceptionObject.ToString() ?? "unknown exception", string.Empty);

    /// <summary>
    /// The runtime raises this when a faulted task is finalised, which can be long after the
    /// failure itself. The message is a short line, and the full text with the inner exceptions
    /// goes in as the stack.
    /// </summary>
    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e) =>
        ReportAndLog($"{e.Exception.GetType().Name}: {e.Exception.Message}", e.Exception.ToString());

    private static void ReportAndLog(string message, string stackTrace)
    {
        Debug.LogError(LOG_PREFIX + "uncaught exception: " + message + (stackTrace.Length > 0 ? "\n" + stackTrace : string.Empty));
        WriteReport(message, stackTrace);
    }

    private static void WriteReport(string message, string stackTrace)
    {
        string path;
        lock (s_lock)
        {
            if (!s_handlerOn)
            {
                return;
            }
            try
            {
                string folder = Path.Combine(Application.persistentDataPath, REPORT_FOLDER);
                Directory.CreateDirectory(folder);
                DateTime now = DateTime.UtcNow;
                // Names sort by time, so the oldest report is the first name.
                path = Path.Combine(folder, $"crash-{now:yyyyMMdd-HHmmss-fff}-{++s_reportCount:D6}.txt");
                var report = new StringBuilder()
                    .Append("app: ").Append(s_appId).Append('\n')
                    .Append("time: ").Append(now.ToString("o", CultureInfo.InvariantCulture)).Append('\n')
                    .Append("debug: ").Append(s_debugMode).Append('\n')
                    .Append("exception: ").Append(message).Append('\n')
                    .Append(stackTrace).Append('\n');
                if (report.Length > MAX_REPORT_CHARS)
                {
                    report.Length = MAX_REPORT_CHARS;
                    report.Append("\n[cut: the report was longer]\n");
                }
                AtomicFile.WriteAllText(path, report.ToString());
                DropOldest(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Debug.LogWarning(LOG_PREFIX + "could not write a crash report: " + e.Message);
                return;
            }
        }
        if (s_debugMode)
        {
            Debug.Log(LOG_PREFIX + "report written: " + path);
        }
    }

    /// <summary>Deletes the oldest reports while there are too many or they take too much room.</summary>
    private static void DropOldest(string folder)
    {
        FileInfo[] reports = new DirectoryInfo(folder).GetFiles("crash-*.txt").OrderBy(f => f.Name, StringComparer.Ordinal).ToArray();
        long bytes = reports.Sum(f => f.Length);
        for (int i = 0; i < reports.Length - 1 && (reports.Length - i > MAX_REPORTS || bytes > MAX_FOLDER_BYTES); i++)
        {
            bytes -= reports[i].Length;
            reports[i].Delete();
        }
    }

    private static void Reset()
    {
        if (s_handlerOn)
        {
            Application.logMessageReceived -= OnLogMessage;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        }
        s_handlerOn = false;
        s_appId = null;
        s_debugMode = false;
    }
}
