namespace Brimvale.Engine.Analytics;

/// <summary>The engine's performance-reporting switch; like <see cref="Analytics"/>, it only records the application's choice.</summary>
public static class PerformanceReporting
{
    public static bool enabled { get; set; } = true;

    internal static void Reset() => enabled = true;
}
