/*
 * Loads a bundle's assets in two steps: a sync or async read fills m_bytes through the loader,
 * then Decode turns the bytes into objects and drops them, so a read must have finished first.
 */
namespace Brimvale.Packages;

/// <summary>The load of every asset of one bundle that fits a type, in the bundle's main-asset order.</summary>
internal sealed class AllAssetsProvider : ProviderBase
{
    private readonly PackageAsset[] m_assets;
    private readonly Type m_type;
    private byte[][]? m_bytes;

    public AllAssetsProvider(PackageAsset[] assets, string bundleName, Type type, BundleLoader? loader, Action<ProviderBase> onUnused)
        : base($"all assets of {bundleName} as {type.Name}", loader, onUnused)
    {
        m_assets = assets;
        m_type = type;
        // The bundle's file name is preferred because it changes with the content; without a
        // loader the plain bundle name stands in.
        Key = (loader?.Bundle.FileName ?? bundleName, type);
    }

    public (string FileName, Type Type) Key { get; }

    public IReadOnlyList<object> AllAssetObjects { get; private set; } = [];

    protected override void ReadSync() => Read(Loader!.LoadSync());

    protected override async Task ReadAsync() => Read(await Loader!.LoadAsync().ConfigureAwait(false));

    private void Read(AssetBundle bundle) => m_bytes = Array.ConvertAll(m_assets, asset => bundle.LoadAssetBytes(asset.AssetPath));

    protected override void Decode()
    {
        var objects = new object[m_assets.Length];
        for (int i = 0; i < m_assets.Length; i++)
        {
            objects[i] = AssetTypes.Decode(m_type, AssetProvider.ToData(m_assets[i], m_bytes![i]));
        }
        // Published only after the whole array is decoded, so an exception on one asset leaves the
        // list empty, not half filled.
        AllAssetObjects = objects;
        m_bytes = null;
    }
}
