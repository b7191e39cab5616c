namespace Brimvale.Engine;

/// <summary>Facts about the running application: its folders, language, playing state, and the log-message event.</summary>
public static class Application
{
    private static string? s_persistentDataPath;

    /// <summary>Raised for every log message that passes the filter, on the thread that logged it.</summary>
    public static event Action<string, string, LogType>? logMessageReceived;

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
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The device's language as the engine names it (ChineseSimplified, English, ...).</summary>
    public static SystemLanguage systemLanguage { get; set; } = SystemLanguage.ChineseSimplified;

    /// <summary>True while the frame loop runs.</summary>
    public static bool isPlaying { get; set; }

    internal static void RaiseLogMessage(string message, string stackTrace, LogType type) =>
        logMessageReceived?.Invoke(message, stackTrace, type);
}
