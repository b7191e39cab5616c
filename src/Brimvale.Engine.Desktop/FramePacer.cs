using System.Diagnostics;

namespace Brimvale.Engine.Desktop;

/// <summary>
/// Holds the loop to a target frame rate: after each frame it sleeps until the next frame is due.
/// With vsync the present already waits and there is nothing left to wait for; without it (a
/// virtual display, a driver that ignores it) this keeps an idle screen from drawing hundreds of
/// frames a second.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private readonly double m_frameSeconds;
    private double m_nextFrame;

    /// <param name="framesPerSecond">0 for no limit.</param>
    public FramePacer(int framesPerSecond)
    {
        m_frameSeconds = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
    }

    /// <summary>The wait before the next frame, given the time now; it does not pile up after a slow frame.</summary>
    public TimeSpan NextWait() => NextWait(m_clock.Elapsed.TotalSeconds);

    internal TimeSpan NextWait(double now)
    {
        if (m_frameSeconds == 0)
        {
            return TimeSpan.Zero;
        }
        m_nextFrame += m_frameSeconds;
        if (m_nextFrame < now)
        {
            // Behind (a slow frame, a paused debugger): start counting again from now.
            m_nextFrame = now;
            return TimeSpan.Zero;
        }
        return TimeSpan.FromSeconds(m_nextFrame - now);
    }

    /// <summary>Sleeps until the next frame is due.</summary>
    public void Wait()
    {
        TimeSpan wait = NextWait();
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }
}
