using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>
/// The shared load behind every handle of the same asset (or bundle-wide load): it holds the bundle,
/// counts the handles, and gives the bundle back when the last handle is released.
/// </summary>
internal abstract class ProviderBase : AsyncOperationBase
{
    private readonly List<HandleBase> m_handles = [];
    private readonly Action<ProviderBase> m_onUnused;

    protected ProviderBase(string description, BundleLoader? loader, Action<ProviderBase> onUnused)
    {
        Description = description;
        Loader = loader;
        m_onUnused = onUnused;
        Completed += _ => NotifyHandles();
    }

    public string Description { get; }

    public BundleLoader? Loader { get; }

    public int RefCount => m_handles.Count;

    public void AddHandle(HandleBase handle) => m_handles.Add(handle);

    public void RemoveHandle(HandleBase handle)
    {
        if (m_handles.Remove(handle) && m_handles.Count == 0)
        {
            m_onUnused(this);
        }
    }

    /// <summary>Fails at once, without touching any bundle (an unknown or refused path).</summary>
    public void FailNow(string error) => Finish(error);

    /// <summary>Loads on the calling thread, or waits for a load already running.</summary>
    public void LoadSync()
    {
        if (Status == OperationStatus.None)
        {
            string? error = null;
            try
            {
                ReadSync();
            }
            catch (Exception e)
            {
                error = Describe(e);
            }
            Finish(error);
        }
        else
        {
            WaitForCompletion();
        }
    }

    public void LoadAsync() => Begin(ReadAsync);

    protected abstract void ReadSync();

    protected abstract Task ReadAsync();

    protected override void OnFailed(string error) => Debug.LogError($"Failed to load {Description}: {error}");

    protected override void OnSucceeded() => Decode();

    protected abstract void Decode();

    /// <summary>Tells the handles, in the order they were made; a handle released meanwhile hears nothing.</summary>
    private void NotifyHandles()
    {
        foreach (HandleBase handle in m_handles.ToArray())
        {
            handle.NotifyCompleted();
        }
    }
}
