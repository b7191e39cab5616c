/*
 * Loads one asset in two steps: a sync or async read fills m_bytes from an override or the bundle,
 * then Decode builds the object and drops the bytes, so a read must come first.
 */
namespace Brimvale.Packages;

/// <summary>The load of one asset as one type.</summary>
internal sealed class AssetProvider : ProviderBase
{
    private readonly PackageAsset? m_asset;
    private readonly Type m_type;
    private byte[]? m_bytes;

    public AssetProvider(PackageAsset? asset, string path, Type type, BundleLoader? loader, Action<ProviderBase> onUnused)
        : base($"{path} as {type.Name}", loader, onUnused)
    {
        m_asset = asset;
        m_type = type;
        Key = (path, type);
        // Taken before any bytes are read, so an override that changes during the load still
        // counts as newer.
        Generation = AssetOverrides.Generation(path);
    }

    /// <summary>The asset's override generation when the load began; a newer one means a fresh load.</summary>
    public int Generation { get; }

    public (string Path, Type Type) Key { get; }

    public object? AssetObject { get; private set; }

    protected override void ReadSync()
    {
        AssetBundle bundle = Loader!.LoadSync();
        // An override wins over the bundle's copy, yet the bundle is loaded first either way, so
        // its failure also fails an overridden asset.
        m_bytes = AssetOverrides.Read(m_asset!.AssetPath) ?? bundle.LoadAssetBytes(m_asset.AssetPath);
    }

    protected override async Task ReadAsync()
    {
        AssetBundle bundle = await Loader!.LoadAsync().ConfigureAwait(false);
        m_bytes = AssetOverrides.Read(m_asset!.AssetPath) ?? bundle.LoadAssetBytes(m_asset.AssetPath);
    }

    protected override void Decode()
    {
        AssetObject = AssetTypes.Decode(m_type, ToData(m_asset!, m_bytes!));
        m_bytes = null;
    }

    /// <summary>
    /// Shared with AllAssetsProvider. "Assets/UI/icon.png" gets the name "icon".
    /// </summary>
    internal static AssetData ToData(PackageAsset asset, byte[] bytes) =>
        new(asset.AssetPath, Path.GetFileNameWithoutExtension(asset.AssetPath), asset.AssetType, bytes);
}
