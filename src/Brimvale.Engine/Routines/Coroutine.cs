/*
 * Runs an iterator as a stack of nested iterators. Start takes the first step at once and hands
 * the routine to CoroutineScheduler only if it has not ended by then. Step passes each yielded
 * value to Wait, which records what must hold before the next step, and IsReady tests that record.
 * Completion, an exception and Stop all lead to Finish, which disposes the iterators still on the
 * stack and takes the routine off its owner's list.
 */
using System.Collections;

namespace Brimvale.Engine;

/// <summary>
/// A running routine. Yield it from another routine to wait until it ends. It ends when its
/// iterator finishes, throws (the exception is logged), is stopped, or its object is deactivated
/// or destroyed.
/// </summary>
public sealed class Coroutine : YieldInstruction, IAsyncWait
{
    /// <summary>
    /// The top iterator is the one being run; those below it are suspended until it ends.
    /// </summary>
    private readonly Stack<IEnumerator> m_stack = new(2);
    private bool m_stepping;
    private bool m_stopped;
    private bool m_done;

    internal WaitKind m_waitKind;
    /// <summary>
    /// Earliest frame in which the routine may go on, whatever the kind of wait.
    /// </summary>
    internal int m_resumeFrame;
    internal double m_resumeTime;
    internal IAsyncWait? m_waitFor;

    private Coroutine(MonoBehaviour owner, IEnumerator? root)
    {
        this.owner = owner;
        this.root = root;
    }

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Async,
    }

    internal MonoBehaviour owner { get; }

    internal IEnumerator? root { get; }

    /// <summary>True once the routine has ended, however it ended.</summary>
    public bool IsDone => m_done;

    internal static Coroutine Finished(MonoBehaviour owner) => new(owner, null) { m_done = true };

    internal static Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        c.m_stack.Push(routine);
        (owner.m_routines ??= new List<Coroutine>()).Add(c);
        // The routine is already on the owner's list here, so a Finish during this first step can
        // remove it again.
        c.Step();
        if (!c.m_done)
        {
            CoroutineScheduler.Add(c);
        }
        return c;
    }

    internal void Stop()
    {
        if (m_done)
        {
            return;
        }
        m_stopped = true;
        // A routine that stops itself is still inside MoveNext, so only the flag is set and Step
        // calls Finish once MoveNext has returned.
        if (!m_stepping)
        {
            Finish();
        }
    }

    /// <summary>Whether the wait this routine is in has ended.</summary>
    internal bool IsReady(bool endOfFrame)
    {
        if (m_done || Time.frameCount < m_resumeFrame)
        {
            return false;
        }
        switch (m_waitKind)
        {
            case WaitKind.EndOfFrame:
                return endOfFrame;
            case WaitKind.NextFrame:
                return !endOfFrame;
            case WaitKind.Seconds:
                return !endOfFrame && Time.timeAsDouble >= m_resumeTime;
            default:
                if (endOfFrame)
                {
                    return false;
                }
                try
                {
                    return m_waitFor!.IsDone;
                }
                catch (Exception e)
                {
                    // A wait whose IsDone throws ends the routine; otherwise it would throw again
                    // at the next check.
                    Debug.LogException(e);
                    Finish();
                    return false;
                }
        }
    }

    /// <summary>Runs the routine until it waits again or ends.</summary>
    internal void Step()
    {
        m_stepping = true;
        try
        {
            while (true)
            {
                IEnumerator top = m_stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    // An exception in a nested iterator ends the whole routine; the outer
                    // iterators cannot catch it.
                    m_stopped = true;
                    return;
                }
                if (m_stopped)
                {
                    return;
                }
                if (!moved)
                {
                    m_stack.Pop();
                    if (m_stack.Count == 0)
                    {
                        m_stopped = true;
                        return;
                    }
                    // The outer iterator goes on in the same frame in which the nested one ended.
                    continue;
                }
                if (Wait(top.Current))
                {
                    return;
                }
            }
        }
        finally
        {
            m_stepping = false;
            if (m_stopped)
            {
                Finish();
            }
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when it is a nested routine to run at once.</summary>
    private bool Wait(object? yielded)
    {
        int frame = Time.frameCount;
        m_waitFor = null;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                m_waitKind = WaitKind.Seconds;
                m_resumeTime = Time.timeAsDouble + seconds.seconds;
                // Yielding 0.5 seconds at time 10.0 in frame 600 resumes in the first frame from
                // 601 on whose time is at least 10.5; zero seconds still waits a frame.
                m_resumeFrame = frame + 1;
                return true;
            case WaitForEndOfFrame:
                m_waitKind = WaitKind.EndOfFrame;
                // Yielded during frame 7's update, this resumes at the end of frame 7; yielded in
                // the end-of-frame pass, it waits for frame 8, so one pass cannot resume it twice.
                m_resumeFrame = CoroutineScheduler.inEndOfFrame ? frame + 1 : frame;
                return true;
            // Tested before IEnumerator, so a value that is both is waited for, not run. Another
            // Coroutine lands here too, and costs a frame even if it has already ended.
            case IAsyncWait wait:
                m_waitKind = WaitKind.Async;
                m_waitFor = wait;
                m_resumeFrame = frame + 1;
                return true;
            case IEnumerator nested:
                m_stack.Push(nested);
                return false;
            default:
                // null and any other value: the next frame.
                m_waitKind = WaitKind.NextFrame;
                m_resumeFrame = frame + 1;
                return true;
        }
    }

    private void Finish()
    {
        if (m_done)
        {
            return;
        }
        // Set before disposing, so a Stop or Finish called from an iterator's finally block
        // returns at once.
        m_done = true;
        m_stopped = true;
        while (m_stack.Count > 0)
        {
            // Innermost first, as nested finally blocks would run; one that throws is logged and
            // the rest are still disposed.
            IEnumerator e = m_stack.Pop();
            if (e is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    Debug.LogException(ex);
                }
            }
        }
        owner.m_routines?.Remove(this);
    }
}
