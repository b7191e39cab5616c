namespace Brimvale.Packages;

/// <summary>
/// Cancels a transfer once no bytes arrived for a while. A transfer only notes the time per chunk; one
/// timer checks it now and then, instead of a timer reset for every chunk.
/// </summary>
internal sealed class IdleWatchdog : IDisposable
{
    private readonly CancellationTokenSource m_cancel;
    private readonly CancellationToken m_outer;
    private readonly Timer m_timer;
    private readonly long m_idleMilliseconds;
    private long m_last = Environment.TickCount64;

    public IdleWatchdog(TimeSpan idle, CancellationToken outer)
    {
        m_outer = outer;
        m_cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        m_idleMilliseconds = (long)idle.TotalMilliseconds;
        long period = Math.Clamp(m_idleMilliseconds / 8, 20, 1000);
        m_timer = new Timer(_ => Check(), null, period, period);
    }

    public CancellationToken Token => m_cancel.Token;

    /// <summary>True when the watchdog, not the caller, ended the transfer.</summary>
    public bool Expired => m_cancel.IsCancellationRequested && !m_outer.IsCancellationRequested;

    public void Touch() => Volatile.Write(ref m_last, Environment.TickCount64);

    public void Dispose()
    {
        m_timer.Dispose();
        m_cancel.Dispose();
    }

    private void Check()
    {
        if (Environment.TickCount64 - Volatile.Read(ref m_last) >= m_idleMilliseconds)
        {
            try
            {
                m_cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
