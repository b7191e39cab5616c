namespace Brimvale.Engine.Analytics;

/// <summary>
/// The engine's own usage-analytics switches. This engine collects and sends nothing; the switches
/// record what the application chose, so start-up code can turn them off and tests can check it.
/// </summary>
public static class Analytics
{
    public static bool enabled { get; set; } = true;

    public static bool deviceStatsEnabled { get; set; } = true;

    public static bool initializeOnStartup { get; set; } = true;

    public static bool limitUserTracking { get; set; }

    internal static void Reset()
    {
        enabled = true;
        deviceStatsEnabled = true;
        initializeOnStartup = true;
        limitUserTracking = false;
    }
}
