namespace Brimvale.Engine;

/// <summary>
/// The engine's own usage analytics and performance reporting. This engine sends nothing; the
/// switches are here so that a game can state at start-up that they are off, as it must on a phone.
/// </summary>
public static class EngineAnalytics
{
    public static bool enabled { get; set; }

    public static bool deviceStatsEnabled { get; set; }

    public static bool initializeOnStartup { get; set; }

    public static bool limitUserTracking { get; set; }

    public static bool performanceReportingEnabled { get; set; }
}
