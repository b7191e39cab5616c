using System.Runtime.CompilerServices;

namespace Brimvale.Engine;

/// <summary>
/// A real-time wait for main-thread code that is not a routine: <c>await new RealtimeDelay(0.1f)</c>
/// resumes on the main thread, in the posted-work step of the first frame at which that much real
/// time (<see cref="Time.realtimeSinceStartup"/>) has passed since the wait was made, whatever
/// synchronization context the awaiting code had. It belongs to no object, so no deactivation or
/// destroy can cut it short; only <see cref="FrameLoop.Reset"/> drops it.
/// </summary>
public sealed class RealtimeDelay : INotifyCompletion
{
    private readonly double m_resumeAt;
    private MainThreadSynchronizationContext? m_context;
    private Action? m_continuation;

    public RealtimeDelay(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is a finite number of seconds, at least 0.");
        }
        m_resumeAt = Time.realtimeSinceStartupAsDouble + seconds;
    }

    /// <summary>Always false: even a delay of 0 resumes in a frame's posted-work step.</summary>
    public bool IsCompleted => false;

    public RealtimeDelay GetAwaiter() => this;

    public void OnCompleted(Action continuation)
    {
        m_continuation = continuation;
        m_context = FrameLoop.synchronizationContext;
        m_context.Post(static state => ((RealtimeDelay)state!).Check(), this);
    }

    public void GetResult()
    {
    }

    // Checked once a frame: work posted while the frame drains runs in the next frame.
    private void Check()
    {
        if (Time.realtimeSinceStartupAsDouble >= m_resumeAt)
        {
            m_continuation!();
            return;
        }
        m_context!.Post(static state => ((RealtimeDelay)state!).Check(), this);
    }
}
