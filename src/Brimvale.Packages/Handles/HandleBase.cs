using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>
/// A caller's share of a load. Each load call gives a new handle; handles of the same asset share one
/// load and count as its references. <see cref="Release"/> gives the share back (a second call does
/// nothing); the bundle closes when no handle holds it.
/// </summary>
public abstract class HandleBase : IAsyncWait, IDisposable
{
    private protected HandleBase(ProviderBase provider)
    {
        Provider = provider;
        provider.AddHandle(this);
    }

    private protected ProviderBase? Provider { get; private set; }

    /// <summary>False once released.</summary>
    public bool IsValid => Provider is not null;

    /// <summary>True when the load has ended, and for a released handle (nothing left to wait for).</summary>
    public bool IsDone => Provider?.IsDone ?? true;

    public OperationStatus Status => Provider?.Status ?? OperationStatus.None;

    public string LastError => Provider?.Error ?? string.Empty;

    /// <summary>The number of live handles sharing this load, this one included; 0 once released.</summary>
    public int RefCount => Provider?.RefCount ?? 0;

    public void Release()
    {
        ProviderBase? provider = Provider;
        Provider = null;
        provider?.RemoveHandle(this);
    }

    public void Dispose() => Release();

    /// <summary>Blocks until the load has ended (loading synchronously what has not started).</summary>
    public void WaitForAsyncComplete() => Provider?.LoadSync();

    internal abstract void NotifyCompleted();

    /// <summary>Adds a completion callback, or calls it at once when the load has already ended.</summary>
    private protected void AddCompleted<T>(ref Action<T>? slot, Action<T> callback, T self)
    {
        if (Provider is null)
        {
            return;
        }
        if (Provider.HasEnded)
        {
            Invoke(callback, self);
        }
        else
        {
            slot += callback;
        }
    }

    /// <summary>Calls the callbacks once, in order, stopping if one of them releases the handle.</summary>
    private protected void Notify<T>(ref Action<T>? slot, T self)
    {
        Action<T>? completed = slot;
        slot = null;
        if (completed is null)
        {
            return;
        }
        foreach (Action<T> callback in completed.GetInvocationList().Cast<Action<T>>())
        {
            if (Provider is null)
            {
                return;
            }
            Invoke(callback, self);
        }
    }

    private static void Invoke<T>(Action<T> callback, T self)
    {
        try
        {
            callback(self);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
