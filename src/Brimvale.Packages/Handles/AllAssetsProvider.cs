/*
 * Loads in two steps: ReadSync or ReadAsync waits for the bundle and fills _bytes with each
 * asset's raw data, then Decode turns that into objects, so a read must come first.
 */
namespace Brimvale.Packages;

/// <summary>The load of every asset of one bundle that fits a type, in the bundle's main-asset order.</summary>
internal sealed class AllAssetsProvider : ProviderBase
{
    private readonly PackageAsset[] _assets;
    private readonly Type _type;
    private byte[][]? _bytes;

    public AllAssetsProvider(PackageAsset[] assets, string bundleName, Type type, BundleLoader? loader, Action<ProviderBase> onUnused)
        : base($"all assets of {bundleName} as {type.Name}", loader, onUnused)
    {
        _assets = assets;
        _type = type;
        // Identifies the load by bundle file and type, with the bundle name standing in when there
        // is no loader.
        Key = (loader?.Bundle.FileName ?? bundleName, type);
    }

    public (string FileName, Type Type) Key { get; }

    public IReadOnlyList<object> AllAssetObjects { get; private set; } = [];

    protected override void ReadSync() => Read(Loader!.LoadSync());

    protected override async Task ReadAsync() => Read(await Loader!.LoadAsync().ConfigureAwait(false));

    private void Read(AssetBundle bundle) => _bytes = Array.ConvertAll(_assets, asset => bundle.LoadAssetBytes(asset.AssetPath));

    protected override void Decode()
    {
        var objects = new object[_assets.Length];
        for (int i = 0; i < _assets.Length; i++)
        {
            objects[i] = AssetTypes.Decode(_type, AssetProvider.ToData(_assets[i], _bytes![i]));
        }
        // Set only after the loop, so if one asset fails to decode the list stays empty rather
        // than partly filled.
        AllAssetObjects = objects;
        _bytes = null;
    }
}
