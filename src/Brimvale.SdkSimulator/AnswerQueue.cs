using Brimvale.Engine;

namespace Brimvale.SdkSimulator;

/// <summary>
/// The simulator's own thread: it calls listeners by method name a configured delay after the
/// answer was sent, in the order they were sent; the answers of one sequence come one delay apart.
/// </summary>
internal sealed class AnswerQueue : IDisposable
{
    private readonly PriorityQueue<Action, (long due, long order)> m_queue = new();
    private readonly Thread m_thread;
    private readonly TimeSpan m_delay;
    private long m_order;
    private bool m_stopped;

    public AnswerQueue(TimeSpan delay)
    {
        m_delay = delay;
        m_thread = new Thread(Run) { IsBackground = true, Name = "SdkSimulator answers" };
        m_thread.Start();
    }

    /// <summary>Calls the listener's method one delay from now.</summary>
    public void Send(AndroidJavaProxy listener, string method, params object?[] args) => Sequence(listener, (method, args));

    /// <summary>Calls the listener's methods in order, the first one delay from now and each next one a delay later.</summary>
    public void Sequence(AndroidJavaProxy listener, params (string method, object?[] args)[] answers)
    {
        lock (m_queue)
        {
            long due = Environment.TickCount64;
            foreach ((string method, object?[] args) in answers)
            {
                due += (long)m_delay.TotalMilliseconds;
                m_queue.Enqueue(() => Call(listener, method, args), (due, m_order++));
            }
            Monitor.Pulse(m_queue);
        }
    }

    public void Dispose()
    {
        lock (m_queue)
        {
            m_stopped = true;
            Monitor.Pulse(m_queue);
        }
        m_thread.Join(TimeSpan.FromSeconds(5));
    }

    private static void Call(AndroidJavaProxy listener, string method, object?[] args)
    {
        try
        {
            listener.Invoke(method, args);
        }
        catch (Exception e)
        {
            // The SDK's thread would see a Java exception; here it must not end the answer thread.
            SimulatorLog.Error($"{listener.javaInterface}.{method} failed: {e}");
        }
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (m_queue)
            {
                while (true)
                {
                    if (m_stopped)
                    {
                        return;
                    }
                    if (m_queue.TryPeek(out _, out (long due, long order) at))
                    {
                        long wait = at.due - Environment.TickCount64;
                        if (wait <= 0)
                        {
                            work = m_queue.Dequeue();
                            break;
                        }
                        Monitor.Wait(m_queue, TimeSpan.FromMilliseconds(wait));
                    }
                    else
                    {
                        Monitor.Wait(m_queue);
                    }
                }
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                SimulatorLog.Error("an answer failed: " + e);
            }
        }
    }
}
