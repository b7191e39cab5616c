using System.Collections.Concurrent;

namespace Brimvale.Engine;

/// <summary>
/// The synchronization context of the main thread: work posted from any thread runs on the main
/// thread at the next frame, so <c>await</c> in main-thread code resumes on the main thread.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> m_queue = new();

    public MainThreadSynchronizationContext(int mainThreadId) => this.mainThreadId = mainThreadId;

    public int mainThreadId { get; }

    public bool isMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Number of posted callbacks waiting for the next drain.</summary>
    public int pendingCount => m_queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        m_queue.Enqueue((d, state));
    }

    /// <summary>Runs the callback on the main thread and waits for it (at once when called there).</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (isMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
        {
            throw new AggregateException(error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        int n = m_queue.Count;
        for (int i = 0; i < n && m_queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.callback(item.state);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
