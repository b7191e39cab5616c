namespace Brimvale.Packages;

/// <summary>A handle to every asset of one bundle that fits the type asked for.</summary>
public sealed class AllAssetsHandle : HandleBase
{
    private Action<AllAssetsHandle>? m_completed;

    internal AllAssetsHandle(AllAssetsProvider provider) : base(provider)
    {
    }

    /// <summary>The assets in the bundle's main-asset order, once loaded and while the handle is valid; empty otherwise.</summary>
    public IReadOnlyList<object> AllAssetObjects =>
        Provider is AllAssetsProvider { Status: OperationStatus.Succeed } provider ? provider.AllAssetObjects : [];

    /// <summary>Called on the main thread when the load ends (at once if it has); not after the handle is released.</summary>
    public event Action<AllAssetsHandle> Completed
    {
        add => AddCompleted(ref m_completed, value, this);
        remove => m_completed -= value;
    }

    internal override void NotifyCompleted() => Notify(ref m_completed, this);
}
