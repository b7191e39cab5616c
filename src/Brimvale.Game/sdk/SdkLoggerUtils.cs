using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.SDK;

/// <summary>The bridge's log: every line begins with the bridge's tag (a setting) and " >>> ". Callable from any thread.</summary>
public static class SdkLoggerUtils
{
    public const string SEPARATOR = " >>> ";

    public static void Log(string? text) => Debug.Log(Prefix + text);

    public static void LogWarning(string? text) => Debug.LogWarning(Prefix + text);

    public static void LogError(string? text) => Debug.LogError(Prefix + text);

    private static string Prefix => Settings.Current.SdkLogTag + SEPARATOR;
}
