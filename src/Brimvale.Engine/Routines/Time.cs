using System.Diagnostics;

namespace Brimvale.Engine;

/// <summary>
/// Frame time. Game time advances by the real frame delta times <see cref="timeScale"/>, unscaled
/// time by the real delta the frame loop is given (measured by the desktop host, chosen by tests).
/// <see cref="realtimeSinceStartup"/> advances with the frames too, unless the host switches it to
/// the wall clock with <see cref="UseWallClock"/>; tests stay on frame time and never depend on
/// how fast the machine is.
/// </summary>
public static class Time
{
    private static float s_timeScale = 1f;
    private static double s_frameRealtime;
    private static Stopwatch? s_wallClock;
    private static double s_wallClockOffset;

    /// <summary>Game seconds the current frame advanced (real delta times the time scale).</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Real seconds the current frame advanced.</summary>
    public static float unscaledDeltaTime { get; private set; }

    public static float time => (float)timeAsDouble;

    public static double timeAsDouble { get; private set; }

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble { get; private set; }

    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble =>
        s_wallClock is null ? s_frameRealtime : s_wallClockOffset + s_wallClock.Elapsed.TotalSeconds;

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public static int frameCount { get; private set; }

    /// <summary>How fast game time runs against real time: 1 normal, 0 paused.</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            }
            s_timeScale = value;
        }
    }

    internal static void BeginFrame(float realDelta)
    {
        frameCount++;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * s_timeScale;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += realDelta;
        s_frameRealtime += realDelta;
    }

    /// <summary>Makes <see cref="realtimeSinceStartup"/> read the wall clock, going on from its current value. The desktop host calls this at start-up.</summary>
    public static void UseWallClock()
    {
        s_wallClockOffset = realtimeSinceStartupAsDouble;
        s_wallClock = Stopwatch.StartNew();
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        timeAsDouble = 0;
        unscaledTimeAsDouble = 0;
        s_frameRealtime = 0;
        s_wallClock = null;
        s_wallClockOffset = 0;
        frameCount = 0;
    }
}
