namespace Brimvale.Engine;

/// <summary>Facts about the running application: its folders, language, playing and paused state, quitting, and the log-message event.</summary>
public static class Application
{
    private static string? s_persistentDataPath;

    /// <summary>Raised for every log message that passes the filter, on the thread that logged it: message, stack trace, type.</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

    /// <summary>Raised once when the application quits, after OnApplicationQuit and before objects are destroyed.</summary>
    public static event Action? quitting;

    /// <summary>The writable folder that survives restarts. Set by the host at start-up (tests use a temporary folder).</summary>
    public static string persistentDataPath
    {
        get => s_persistentDataPath ?? throw new InvalidOperationException("The persistent-data folder has not been set yet.");
        set => s_persistentDataPath = value;
    }

    internal static string? persistentDataPathOrNull => s_persistentDataPath;

    /// <summary>The folder of the application's own data (beside the executable).</summary>
    public static string dataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The read-only app-package folder: the built-in resource area.</summary>
    public static string streamingAssetsPath { get; set; } = DefaultStreamingAssetsPath;

    /// <summary>The device's language as the engine names it (ChineseSimplified, English, ...).</summary>
    public static SystemLanguage systemLanguage { get; set; } = SystemLanguage.ChineseSimplified;

    /// <summary>True while the frame loop runs.</summary>
    public static bool isPlaying { get; set; }

    /// <summary>True while the application is in the background (see <see cref="FrameLoop.SetApplicationPause"/>).</summary>
    public static bool isPaused { get; internal set; }

    /// <summary>Frames per second the host aims for; -1 for the platform default.</summary>
    public static int targetFrameRate { get; set; } = -1;

    private static string DefaultStreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Asks the application to quit at the end of the current frame.</summary>
    public static void Quit() => FrameLoop.RequestQuit();

    internal static void RaiseLogMessage(string message, string stackTrace, LogType type)
    {
        Action<string, string, LogType>? handlers = logMessageReceived;
        if (handlers is null)
        {
            return;
        }
        foreach (Action<string, string, LogType> handler in handlers.GetInvocationList().Cast<Action<string, string, LogType>>())
        {
            try
            {
                handler(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // Logging this through the log would call the failing handler again.
                Console.Error.WriteLine($"A log-message handler failed: {e}");
            }
        }
    }

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void Reset()
    {
        logMessageReceived = null;
        quitting = null;
        s_persistentDataPath = null;
        dataPath = AppContext.BaseDirectory;
        streamingAssetsPath = DefaultStreamingAssetsPath;
        systemLanguage = SystemLanguage.ChineseSimplified;
        isPlaying = false;
        isPaused = false;
        targetFrameRate = -1;
    }
}
