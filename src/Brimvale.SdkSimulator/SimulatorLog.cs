using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>The simulator's own log lines, prefixed so they stand apart from the game's.</summary>
internal static class SimulatorLog
{
    public const string PREFIX = "[SdkSimulator] ";

    public static void Info(string text) => Debug.Log(PREFIX + text);

    public static void Warning(string text) => Debug.LogWarning(PREFIX + text);

    public static void Error(string text) => Debug.LogError(PREFIX + text);
}
