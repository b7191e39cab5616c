using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>
/// A package operation. The work runs off the main thread; the outcome (status, error, state changes
/// and the <see cref="Completed"/> callbacks) is applied on the main thread, when the operation is
/// polled: by <see cref="ResourcePackages.Update"/> once a frame, or by reading <see cref="IsDone"/>.
/// </summary>
public abstract class AsyncOperationBase : IAsyncWait
{
    private Task? m_work;
    private Action<AsyncOperationBase>? m_completed;

    public OperationStatus Status { get; private set; } = OperationStatus.None;

    /// <summary>What went wrong, when <see cref="Status"/> is Failed; empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>True once the operation has succeeded or failed. Reading it applies a finished outcome.</summary>
    public bool IsDone
    {
        get
        {
            Poll();
            return Status is OperationStatus.Succeed or OperationStatus.Failed;
        }
    }

    /// <summary>True once an outcome has been applied; unlike <see cref="IsDone"/> it never applies one itself.</summary>
    internal bool HasEnded => Status is OperationStatus.Succeed or OperationStatus.Failed;

    /// <summary>
    /// Called on the main thread when the operation ends; at once when it has already ended. Adding a
    /// callback never applies an outcome itself, so callbacks added in one go all run at the same moment.
    /// </summary>
    public event Action<AsyncOperationBase> Completed
    {
        add
        {
            if (HasEnded)
            {
                Invoke(value);
            }
            else
            {
                m_completed += value;
            }
        }
        remove => m_completed -= value;
    }

    /// <summary>Blocks until the work is done and applies its outcome. Not for operations that were never started.</summary>
    public void WaitForCompletion()
    {
        while (!IsDone)
        {
            if (m_work is null)
            {
                throw new InvalidOperationException($"{GetType().Name} has not been started.");
            }
            try
            {
                m_work.Wait();
            }
            catch (AggregateException)
            {
                // The failure is read and reported by Poll.
            }
        }
    }

    /// <summary>Starts the work on the thread pool.</summary>
    protected void Begin(Func<Task> work)
    {
        Status = OperationStatus.Processing;
        m_work = Task.Run(work);
        OperationSystem.Add(this);
    }

    protected void Begin(Action work) => Begin(() =>
    {
        work();
        return Task.CompletedTask;
    });

    /// <summary>Ends the operation at once, on the calling (main) thread.</summary>
    protected void Finish(string? error)
    {
        if (error is null)
        {
            try
            {
                OnSucceeded();
            }
            catch (Exception e)
            {
                error = Describe(e);
            }
        }
        Status = error is null ? OperationStatus.Succeed : OperationStatus.Failed;
        Error = error ?? string.Empty;
        if (error is not null)
        {
            OnFailed(error);
        }
        Action<AsyncOperationBase>? completed = m_completed;
        m_completed = null;
        if (completed is not null)
        {
            foreach (Action<AsyncOperationBase> callback in completed.GetInvocationList().Cast<Action<AsyncOperationBase>>())
            {
                Invoke(callback);
            }
        }
    }

    /// <summary>Applies the work's result on the main thread, just before the status turns to Succeed; throwing fails the operation.</summary>
    protected virtual void OnSucceeded()
    {
    }

    /// <summary>Called on the main thread when the operation fails, before the callbacks.</summary>
    protected virtual void OnFailed(string error)
    {
    }

    /// <summary>Main-thread work of every poll while the operation runs (callbacks of a download, say).</summary>
    protected virtual void OnPoll()
    {
    }

    internal void Poll()
    {
        if (Status != OperationStatus.Processing || m_work is null)
        {
            return;
        }
        // Read completion before the poll work, so everything the work queued before it ended is delivered.
        bool ended = m_work.IsCompleted;
        OnPoll();
        if (ended && Status == OperationStatus.Processing)
        {
            Exception? failure = m_work.Exception?.InnerException;
            Finish(failure is null ? null : Describe(failure));
        }
    }

    internal static string Describe(Exception failure)
    {
        if (failure is not (PackageException or InvalidDataException or IOException or HttpRequestException
            or UnauthorizedAccessException or OperationCanceledException))
        {
            Debug.LogException(failure);
        }
        return failure.Message;
    }

    private void Invoke(Action<AsyncOperationBase> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
