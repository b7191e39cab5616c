/*
 * Turns an asset path and a type into a handle over a shared provider. A load looks the path up in
 * the current manifest, reuses or creates the provider, wraps it in a handle and then starts the
 * load. A new provider takes one count on the loader of its bundle through Acquire, and
 * OnProviderUnused gives that count back. Lookup errors do not throw: they come back as a handle
 * whose provider has already failed. The three dictionaries are changed without a lock, so loads
 * and releases must not overlap.
 */
namespace Brimvale.Packages;

// Asset loading: a provider per asset (or bundle) and type, shared by its handles, and the bundle
// loaders they count; a loader closes when its last provider is let go.
public sealed partial class ResourcePackage
{
    private readonly Dictionary<(string Path, Type Type), AssetProvider> m_assets = [];
    private readonly Dictionary<(string FileName, Type Type), AllAssetsProvider> m_allAssets = [];
    /// <summary>
    /// Keyed by file name, not bundle name, so a bundle whose file changed with a new manifest gets
    /// its own loader beside the old one.
    /// </summary>
    private readonly Dictionary<string, BundleLoader> m_loaders = new(StringComparer.Ordinal);

    public AssetInfo GetAssetInfo(string assetPath)
    {
        string? error = FindAsset(assetPath, out PackageAsset? asset);
        return asset is null
            ? new AssetInfo(string.Empty, string.Empty, string.Empty, error!)
            : new AssetInfo(asset.AssetPath, asset.AssetType, asset.BundleName, string.Empty);
    }

    public AssetHandle LoadAssetSync<T>(string assetPath) where T : class => LoadAssetSync(assetPath, typeof(T));

    /// <summary>Loads on the calling thread; the handle is done when this returns (failed for an unknown path).</summary>
    public AssetHandle LoadAssetSync(string assetPath, Type type)
    {
        AssetProvider provider = GetAssetProvider(assetPath, type);
        var handle = new AssetHandle(provider);
        // Runs whatever state the shared provider is in, including a load that LoadAssetAsync
        // started earlier.
        provider.LoadSync();
        return handle;
    }

    public AssetHandle LoadAssetAsync<T>(string assetPath) where T : class => LoadAssetAsync(assetPath, typeof(T));

    public AssetHandle LoadAssetAsync(string assetPath, Type type)
    {
        AssetProvider provider = GetAssetProvider(assetPath, type);
        var handle = new AssetHandle(provider);
        // Only a new provider is started; a shared one is already loading or done, and one that
        // failed in the lookup must stay failed.
        if (provider.Status == OperationStatus.None)
        {
            provider.LoadAsync();
        }
        return handle;
    }

    public AllAssetsHandle LoadAllAssetsAsync<T>(string assetPath) where T : class => LoadAllAssetsAsync(assetPath, typeof(T));

    /// <summary>Loads every asset of the bundle holding <paramref name="assetPath"/> that fits <paramref name="type"/>.</summary>
    public AllAssetsHandle LoadAllAssetsAsync(string assetPath, Type type)
    {
        AllAssetsProvider provider = GetAllAssetsProvider(assetPath, type);
        var handle = new AllAssetsHandle(provider);
        if (provider.Status == OperationStatus.None)
        {
            provider.LoadAsync();
        }
        return handle;
    }

    /// <summary>The asset paths of the bundle holding <paramref name="assetPath"/>, in bundle order; empty for an unknown path.</summary>
    public string[] GetBundleMainAssetPaths(string assetPath)
    {
        // The error text is dropped on purpose of the contract: a bad path, a missing manifest and
        // an unknown asset all give an empty array.
        FindAsset(assetPath, out PackageAsset? asset);
        return asset is null ? [] : m_manifest!.FindBundle(asset.BundleName)!.MainAssets.ToArray();
    }

    /// <summary>The bundles open now, by bundle name.</summary>
    public IReadOnlyCollection<string> GetLoadedBundleNames() =>
        m_loaders.Values.Where(loader => loader.IsLoaded).Select(loader => loader.Bundle.BundleName).ToArray();

    /// <summary>
    /// Returns null exactly when asset is set, and an error text otherwise; callers rely on this
    /// when they use error! or m_manifest! without a check.
    /// </summary>
    private string? FindAsset(string assetPath, out PackageAsset? asset)
    {
        asset = null;
        if (AssetPaths.Check(assetPath) is string bad)
        {
            return $"Package {PackageName}: {bad}.";
        }
        if (m_manifest is null)
        {
            // Initialisation can succeed without a manifest, in host or web mode with no usable
            // built-in or cached one, so the two cases get different messages.
            return InitializeStatus == OperationStatus.Succeed
                ? $"Package {PackageName} has no manifest yet; update the manifest first."
                : $"Package {PackageName} is not initialised.";
        }
        asset = m_manifest.FindAsset(assetPath);
        return asset is null ? $"Package {PackageName} version {m_manifest.PackageVersion} has no asset {assetPath}." : null;
    }

    private AssetProvider GetAssetProvider(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string? error = FindAsset(assetPath, out PackageAsset? asset);
        if (asset is null || !AssetTypes.CanDecode(type))
        {
            // This provider has no loader and is not put in m_assets. Its callback does nothing,
            // because OnProviderUnused would need a loader to count down.
            var failed = new AssetProvider(null, assetPath ?? string.Empty, type, null, _ => { });
            failed.FailNow(error ?? $"No decoder is registered for {type.Name}.");
            return failed;
        }
        PackageBundle bundle = m_manifest!.FindBundle(asset.BundleName)!;
        // Reuse needs all three: no failure, so that a new call tries again; the bundle file the
        // current manifest names; and the current override generation of the path. If a manifest
        // update moves the asset to another bundle file, the next load gets a new provider.
        if (m_assets.TryGetValue((assetPath, type), out AssetProvider? provider) && provider.Status != OperationStatus.Failed
            && provider.Loader!.Bundle.FileName == bundle.FileName && provider.Generation == AssetOverrides.Generation(assetPath))
        {
            return provider;
        }
        provider = new AssetProvider(asset, assetPath, type, Acquire(bundle), OnProviderUnused);
        // May replace an outdated provider, which lives on with its handles and keeps its own
        // loader count.
        m_assets[(assetPath, type)] = provider;
        return provider;
    }

    private AllAssetsProvider GetAllAssetsProvider(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string? error = FindAsset(assetPath, out PackageAsset? asset);
        if (asset is null || !AssetTypes.CanDecode(type))
        {
            var failed = new AllAssetsProvider([], assetPath ?? string.Empty, type, null, _ => { });
            failed.FailNow(error ?? $"No decoder is registered for {type.Name}.");
            return failed;
        }
        PackageBundle bundle = m_manifest!.FindBundle(asset.BundleName)!;
        // The file name in the key already separates versions of a bundle, so only failure has to
        // be checked here.
        if (m_allAssets.TryGetValue((bundle.FileName, type), out AllAssetsProvider? provider) && provider.Status != OperationStatus.Failed)
        {
            return provider;
        }
        // Keeps the order of MainAssets and may end up empty when no asset fits the type.
        PackageAsset[] assets = bundle.MainAssets.Select(path => m_manifest.FindAsset(path)!).Where(main => AssetTypes.Matches(main.AssetType, type)).ToArray();
        provider = new AllAssetsProvider(assets, bundle.BundleName, type, Acquire(bundle), OnProviderUnused);
        m_allAssets[(bundle.FileName, type)] = provider;
        return provider;
    }

    private BundleLoader Acquire(PackageBundle bundle)
    {
        // A failed loader is replaced rather than retried; its existing providers still hold it
        // and count it down on their own.
        if (!m_loaders.TryGetValue(bundle.FileName, out BundleLoader? loader) || loader.Failed)
        {
            loader = new BundleLoader(m_source!, bundle);
            m_loaders[bundle.FileName] = loader;
        }
        loader.RefCount++;
        return loader;
    }

    private void OnProviderUnused(ProviderBase provider)
    {
        // The entry is removed only if it is still this provider; a newer one may have taken the
        // key, and removing that would end its sharing.
        switch (provider)
        {
            case AssetProvider asset when m_assets.GetValueOrDefault(asset.Key) == asset:
                m_assets.Remove(asset.Key);
                break;
            case AllAssetsProvider all when m_allAssets.GetValueOrDefault(all.Key) == all:
                m_allAssets.Remove(all.Key);
                break;
        }
        BundleLoader loader = provider.Loader!;
        // With two providers on one bundle the count goes 2, 1, 0, and only the second release
        // unloads.
        if (--loader.RefCount == 0)
        {
            // A replaced loader is unloaded too, but the newer one under the same file name stays
            // registered.
            if (m_loaders.TryGetValue(loader.Bundle.FileName, out BundleLoader? current) && current == loader)
            {
                m_loaders.Remove(loader.Bundle.FileName);
            }
            loader.Unload();
        }
    }
}
