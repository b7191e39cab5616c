using Brimvale.Engine;
using Brimvale.Scripting;

namespace Brimvale.SDK;

/// <summary>
/// Moves work from the SDK's threads to the main thread: any thread queues an action, and the drain
/// loop (<see cref="RatingManager.RegisterUpdate"/>) runs the queue on the main thread every 100 ms.
/// Also keeps a registry of worker threads.
/// </summary>
public static class ThreadManager
{
    /// <summary>Worker threads started by <see cref="OpenThread"/>, by managed id.</summary>
    internal static readonly Dictionary<int, Thread> mThreadMap = new();

    /// <summary>The one lock of the queue, held only to append or to take the queue.</summary>
    private static readonly object s_queueLock = new();

    /// <summary>Work waiting for the main thread.</summary>
    private static Queue<Action> mMainFunList = new();

    /// <summary>The work a drain pass took and is running (main thread only).</summary>
    private static Queue<Action> s_running = new();

    private static readonly List<int> mRemoveList = new();

    static ThreadManager() => FrameLoop.Resetting += Reset;

    /// <summary>Queues the action for the main thread; from the main thread itself it runs in the current or next drain pass.</summary>
    public static void RunInMainThread(Action fun)
    {
        if (fun is null)
        {
            return;
        }
        lock (s_queueLock)
        {
            mMainFunList.Enqueue(fun);
        }
    }

    /// <summary>
    /// One drain pass: forgets finished worker threads, then runs every queued action, also those
    /// queued while the pass runs. An action that throws ends the pass; the actions behind it wait
    /// for the next pass. The pass takes the queue out under the lock and runs it without the lock,
    /// so that SDK threads answering meanwhile never wait for the actions to run.
    /// </summary>
    public static void FixedUpdate()
    {
        if (!IsMainThread())
        {
            throw new InvalidOperationException("SDK answers are drained on the main thread only.");
        }
        lock (mThreadMap)
        {
            foreach ((int id, Thread thread) in mThreadMap)
            {
                if (!thread.IsAlive)
                {
                    mRemoveList.Add(id);
                }
            }
            foreach (int id in mRemoveList)
            {
                mThreadMap.Remove(id);
            }
            mRemoveList.Clear();
        }
        while (true)
        {
            lock (s_queueLock)
            {
                if (mMainFunList.Count == 0)
                {
                    return;
                }
                (mMainFunList, s_running) = (s_running, mMainFunList);
            }
            while (s_running.Count > 0)
            {
                Action fun = s_running.Dequeue();
                try
                {
                    fun();
                }
                catch
                {
                    PutBackUnrun();
                    throw;
                }
            }
        }
    }

    // The actions the failed pass did not reach go first, before those queued while it ran.
    private static void PutBackUnrun()
    {
        lock (s_queueLock)
        {
            while (mMainFunList.Count > 0)
            {
                s_running.Enqueue(mMainFunList.Dequeue());
            }
            (mMainFunList, s_running) = (s_running, mMainFunList);
        }
    }

    /// <summary>
    /// True on the engine's main thread. The engine knows it for sure; the first thread to touch this
    /// class may be an SDK thread answering early.
    /// </summary>
    public static bool IsMainThread() => FrameLoop.isMainThread;

    /// <summary>
    /// Starts the function on a new background thread and returns its id, or 0 when the thread could not start.
    /// A script function is refused (the caller gets the error): scripts run only on the main thread, and
    /// one running beside it would corrupt the Lua state.
    /// </summary>
    public static int OpenThread(Action threadFun, bool isBackground)
    {
        if (threadFun is not null && LuaEnv.CallsScript(threadFun))
        {
            Debug.LogError("ThreadManager.OpenThread refused a script function: scripts run on the main thread only (queue work for it with RunInMainThread).");
            throw new ArgumentException("OpenThread cannot run a script function on another thread: scripts run on the main thread only; queue the work with ThreadManager.RunInMainThread.", nameof(threadFun));
        }
        Thread? thread = null;
        try
        {
            ArgumentNullException.ThrowIfNull(threadFun);
            // Always a background thread, whatever the caller asked: a worker must never keep the process alive.
            thread = new Thread(() => RunWorker(threadFun)) { IsBackground = true };
            lock (mThreadMap)
            {
                mThreadMap[thread.ManagedThreadId] = thread;
            }
            thread.Start();
            return thread.ManagedThreadId;
        }
        catch (Exception e)
        {
            if (thread is not null)
            {
                lock (mThreadMap)
                {
                    mThreadMap.Remove(thread.ManagedThreadId);
                }
            }
            Debug.LogWarningFormat("创建线程失败, error = {0}, fun = {1}", e.Message, threadFun);
            return 0;
        }
    }

    /// <summary>Stops a registered worker at its next wait or sleep and forgets it.</summary>
    public static void CloseThread(int threadId)
    {
        lock (mThreadMap)
        {
            if (mThreadMap.Remove(threadId, out Thread? thread))
            {
                thread.Interrupt();
            }
        }
    }

    public static void CloseThreadAll()
    {
        lock (mThreadMap)
        {
            foreach (Thread thread in mThreadMap.Values)
            {
                thread.Interrupt();
            }
            mThreadMap.Clear();
        }
    }

    private static void RunWorker(Action threadFun)
    {
        try
        {
            threadFun();
        }
        catch (ThreadInterruptedException)
        {
            // Closed by CloseThread.
        }
        catch (Exception e)
        {
            // An exception escaping a thread would end the process.
            Debug.LogException(e);
        }
    }

    private static void Reset()
    {
        CloseThreadAll();
        lock (s_queueLock)
        {
            mMainFunList.Clear();
            s_running.Clear();
        }
    }
}
