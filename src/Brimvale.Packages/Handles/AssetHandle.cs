namespace Brimvale.Packages;

/// <summary>A handle to one loaded asset.</summary>
public sealed class AssetHandle : HandleBase
{
    private Action<AssetHandle>? m_completed;

    internal AssetHandle(AssetProvider provider) : base(provider)
    {
    }

    /// <summary>The asset, once loaded and while the handle is valid; null otherwise.</summary>
    public object? AssetObject => Provider is AssetProvider { Status: OperationStatus.Succeed } provider ? provider.AssetObject : null;

    public T? GetAssetObject<T>() where T : class => AssetObject as T;

    /// <summary>Called on the main thread when the load ends (at once if it has); not after the handle is released.</summary>
    public event Action<AssetHandle> Completed
    {
        add => AddCompleted(ref m_completed, value, this);
        remove => m_completed -= value;
    }

    internal override void NotifyCompleted() => Notify(ref m_completed, this);
}
