/*
 * Loads one asset in two steps: a read method fills _bytes from the override file or the bundle,
 * then Decode, called from the base's OnSucceeded, turns them into AssetObject.
 */
namespace Brimvale.Packages;

/// <summary>The load of one asset as one type.</summary>
internal sealed class AssetProvider : ProviderBase
{
    /// <summary>
    /// Null only suits a provider ended through FailNow, since both reads dereference it and
    /// Loader.
    /// </summary>
    private readonly PackageAsset? _asset;
    private readonly Type _type;
    private byte[]? _bytes;

    public AssetProvider(PackageAsset? asset, string path, Type type, BundleLoader? loader, Action<ProviderBase> onUnused)
        : base($"{path} as {type.Name}", loader, onUnused)
    {
        _asset = asset;
        _type = type;
        Key = (path, type);
        // Taken before the read, so a Set in between leaves an older number here, not a newer one
        // on old bytes.
        Generation = AssetOverrides.Generation(path);
    }

    /// <summary>The asset's override generation when the load began; a newer one means a fresh load.</summary>
    public int Generation { get; }

    public (string Path, Type Type) Key { get; }

    public object? AssetObject { get; private set; }

    protected override void ReadSync()
    {
        AssetBundle bundle = Loader!.LoadSync();
        // The bundle opens even when an override supplies the bytes, so its failure still fails
        // the load.
        _bytes = AssetOverrides.Read(_asset!.AssetPath) ?? bundle.LoadAssetBytes(_asset.AssetPath);
    }

    protected override async Task ReadAsync()
    {
        AssetBundle bundle = await Loader!.LoadAsync().ConfigureAwait(false);
        _bytes = AssetOverrides.Read(_asset!.AssetPath) ?? bundle.LoadAssetBytes(_asset.AssetPath);
    }

    protected override void Decode()
    {
        AssetObject = AssetTypes.Decode(_type, ToData(_asset!, _bytes!));
        _bytes = null;
    }

    internal static AssetData ToData(PackageAsset asset, byte[] bytes) =>
        new(asset.AssetPath, Path.GetFileNameWithoutExtension(asset.AssetPath), asset.AssetType, bytes);
}
