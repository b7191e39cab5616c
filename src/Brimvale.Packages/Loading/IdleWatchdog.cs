namespace Brimvale.Packages;

/// <summary>
/// Cancels a transfer once no bytes arrived for a while. A transfer only notes the time per chunk; one
/// timer checks it now and then, instead of a timer reset for every chunk.
/// </summary>
internal sealed class IdleWatchdog : IDisposable
{
    private readonly CancellationTokenSource _cancel;
    private readonly CancellationToken _outer;
    private readonly Timer _timer;
    private readonly long _idleMilliseconds;
    private long _last = Environment.TickCount64;

    public IdleWatchdog(TimeSpan idle, CancellationToken outer)
    {
        _outer = outer;
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(outer);
        _idleMilliseconds = (long)idle.TotalMilliseconds;
        long period = Math.Clamp(_idleMilliseconds / 8, 20, 1000);
        _timer = new Timer(_ => Check(), null, period, period);
    }

    public CancellationToken Token => _cancel.Token;

    /// <summary>True when the watchdog, not the caller, ended the transfer.</summary>
    public bool Expired => _cancel.IsCancellationRequested && !_outer.IsCancellationRequested;

    public void Touch() => Volatile.Write(ref _last, Environment.TickCount64);

    public void Dispose()
    {
        _timer.Dispose();
        _cancel.Dispose();
    }

    private void Check()
    {
        if (Environment.TickCount64 - Volatile.Read(ref _last) >= _idleMilliseconds)
        {
            try
            {
                _cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
