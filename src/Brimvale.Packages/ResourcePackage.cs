using System.Text;
using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>
/// One resource package: its play mode, its active manifest, and the loads of its assets. Made with
/// <see cref="ResourcePackages.CreatePackage"/>. Main thread only; the operations do their work off it.
/// </summary>
public sealed class ResourcePackage
{
    private readonly Dictionary<(string Path, Type Type), AssetProvider> m_assets = [];
    private readonly Dictionary<(string FileName, Type Type), AllAssetsProvider> m_allAssets = [];
    private readonly Dictionary<string, BundleLoader> m_loaders = new(StringComparer.Ordinal);
    private InitializationOperation? m_initialization;
    private BundleSource? m_source;
    private PackageManifest? m_manifest;

    internal ResourcePackage(string packageName) => PackageName = packageName;

    public string PackageName { get; }

    public OperationStatus InitializeStatus => m_initialization?.Status ?? OperationStatus.None;

    /// <summary>The play mode given at initialisation.</summary>
    public PlayMode PlayMode { get; private set; }

    /// <summary>The version of the active manifest; empty when there is none.</summary>
    public string GetPackageVersion() => m_manifest?.PackageVersion ?? string.Empty;

    /// <summary>Initialises the package once. A failed initialisation may be tried again.</summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (m_initialization is { Status: OperationStatus.Processing or OperationStatus.Succeed })
        {
            throw new InvalidOperationException($"Package {PackageName} is already initialised or initialising.");
        }
        PlayMode = parameters.Mode;
        BundleSource? source = null;
        PackageManifest? manifest = null;
        m_initialization = new InitializationOperation(() =>
        {
            (source, manifest) = Initialize(parameters);
            return Task.CompletedTask;
        }, _ =>
        {
            m_source = source;
            m_manifest = manifest;
        });
        return m_initialization;
    }

    /// <summary>Asks the server for its package version. Without a server the answer is the active version.</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = BundleSource.DEFAULT_TIMEOUT)
    {
        BundleSource? initialized = m_source;
        string active = GetPackageVersion();
        return new RequestPackageVersionOperation(async () =>
        {
            BundleSource source = RequireInitialized(initialized);
            if (!source.HasServer)
            {
                return active;
            }
            string file = PackageFiles.VersionFileName(PackageName);
            byte[] bytes = await RemoteFetcher.GetBytesAsync(source.Routes!, file, timeout, appendTimeTicks, RemoteFetcher.SMALL_FILE_LIMIT).ConfigureAwait(false);
            string version = Encoding.UTF8.GetString(bytes).Trim();
            // A precompressed file served without its Content-Encoding reads as binary: say so.
            string hint = bytes is [0x1f, 0x8b, ..] ? " It is gzip data served without Content-Encoding: gzip." : string.Empty;
            if (!PackageFiles.IsSafeName(version))
            {
                throw new PackageException($"The server's {file} holds no valid package version ('{Shorten(version)}').{hint}");
            }
            if (source.ManifestKey is byte[] key)
            {
                await CheckSignedRecord(source, file, bytes, version, key, timeout).ConfigureAwait(false);
            }
            return version;
        });
    }

    /// <summary>
    /// With a package key the version file must be signed, for the version it holds, and not before the
    /// one taken last: a gateway replaying an older signed release cannot send the client back.
    /// </summary>
    private static async Task CheckSignedRecord(BundleSource source, string file, byte[] bytes, string version, byte[] key, int timeout)
    {
        string signatureFile = ReleaseRecordSignature.FileNameOf(file);
        string? signature;
        try
        {
            signature = Encoding.UTF8.GetString(await RemoteFetcher.GetBytesAsync(source.Routes!, signatureFile, timeout, true, RemoteFetcher.SMALL_FILE_LIMIT).ConfigureAwait(false));
        }
        catch (PackageException e) when (RemoteStatusException.StatusOf(e) == System.Net.HttpStatusCode.NotFound)
        {
            signature = null;
        }
        string? installed = source.Storage.ReadInstalledRecordSignature(file);
        if (ReleaseRecordSignature.Refusal("The server's " + file, bytes, signature, version, key, installed) is string refusal)
        {
            throw new PackageException(refusal);
        }
        source.Storage.SaveInstalledRecordSignature(file, signature!);
    }

    /// <summary>
    /// Makes the manifest of <paramref name="packageVersion"/> the active one: from the cache when it is
    /// there, else from the server (checked against its hash file and saved in the cache). With
    /// <paramref name="autoSaveVersion"/> the version is remembered as current for the next start.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion = true, int timeout = BundleSource.DEFAULT_TIMEOUT)
    {
        BundleSource? initialized = m_source;
        PackageManifest? active = m_manifest;
        return new UpdatePackageManifestOperation(async () =>
        {
            BundleSource source = RequireInitialized(initialized);
            if (!PackageFiles.IsSafeName(packageVersion))
            {
                throw new PackageException($"'{Shorten(packageVersion)}' is not a valid package version.");
            }
            PackageManifest manifest = active?.PackageVersion == packageVersion
                ? active
                : source.HasServer
                    ? await FindManifest(source, packageVersion, timeout).ConfigureAwait(false)
                    : throw new PackageException($"Package {PackageName} in {source.Mode} has only version {active?.PackageVersion}, not {packageVersion}.");
            if (autoSaveVersion && source.HasServer)
            {
                source.Storage.SaveVersion(packageVersion);
            }
            return manifest;
        }, manifest => m_manifest = manifest);
    }

    /// <summary>
    /// A downloader for every file the active manifest needs that is neither cached nor built in. Cached
    /// files are checked against their CRC (each read once until it changes); a damaged one is removed
    /// and downloaded again.
    /// </summary>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout = BundleSource.DEFAULT_TIMEOUT)
    {
        if (m_source is not { HasServer: true } || m_manifest is null)
        {
            return new ResourceDownloaderOperation(m_source, [], downloadingMaxNumber, failedTryAgain, timeout, null);
        }
        BundleSource source = m_source;
        PackageManifest manifest = m_manifest;
        PackageBundle[] missing = manifest.Bundles.Where(bundle => source.LocalPath(bundle, verifyCache: true) is null).ToArray();
        source.Storage.SaveCacheRecord();
        source.Storage.RemovePartialsExcept(manifest.PackageVersion);
        if (missing.Length == 0)
        {
            MarkComplete(source, manifest);
        }
        return new ResourceDownloaderOperation(source, missing, downloadingMaxNumber, failedTryAgain, timeout, () => MarkComplete(source, manifest));
    }

    /// <summary>Removes cache files the active manifest does not use and left-over partial downloads.</summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        BundleSource? initialized = m_source;
        var used = new HashSet<string>(m_manifest?.Bundles.Select(bundle => bundle.FileName) ?? [], StringComparer.Ordinal);
        bool keepAll = m_manifest is null;
        if (initialized is { HasServer: true } && initialized.Storage.ReadCompleteVersion() is string complete && complete != m_manifest?.PackageVersion)
        {
            // The fallback version's files stay too, while the active version is not complete yet.
            PackageManifest? fallback = TryReadCached(initialized, complete);
            used.UnionWith(fallback?.Bundles.Select(bundle => bundle.FileName) ?? []);
        }
        return new ClearUnusedCacheFilesOperation(() =>
        {
            BundleSource source = RequireInitialized(initialized);
            if (!source.HasServer)
            {
                return 0;
            }
            int removed = 0;
            if (!keepAll)
            {
                removed += DeleteFiles(source.Storage.CacheFilesFolder, name => !used.Contains(name));
            }
            removed += DeleteFiles(source.Storage.TempFolder, _ => true);
            return removed;
        });
    }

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
        provider.LoadSync();
        return handle;
    }

    public AssetHandle LoadAssetAsync<T>(string assetPath) where T : class => LoadAssetAsync(assetPath, typeof(T));

    public AssetHandle LoadAssetAsync(string assetPath, Type type)
    {
        AssetProvider provider = GetAssetProvider(assetPath, type);
        var handle = new AssetHandle(provider);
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
        FindAsset(assetPath, out PackageAsset? asset);
        return asset is null ? [] : m_manifest!.FindBundle(asset.BundleName)!.MainAssets.ToArray();
    }

    /// <summary>The bundles open now, by bundle name.</summary>
    public IReadOnlyCollection<string> GetLoadedBundleNames() =>
        m_loaders.Values.Where(loader => loader.IsLoaded).Select(loader => loader.Bundle.BundleName).ToArray();

    /// <summary>Closes every bundle; handles still held read as released loads. Used when the package system shuts down.</summary>
    internal void Destroy()
    {
        foreach (BundleLoader loader in m_loaders.Values)
        {
            loader.Unload();
        }
        m_loaders.Clear();
        m_assets.Clear();
        m_allAssets.Clear();
        if (PlayMode == PlayMode.WebPlayMode && m_source?.Storage.CacheRoot is string temp)
        {
            try
            {
                Directory.Delete(temp, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        m_source = null;
        m_manifest = null;
    }

    private (BundleSource Source, PackageManifest? Manifest) Initialize(InitializeParameters parameters)
    {
        switch (parameters)
        {
            case EditorSimulateModeParameters editor:
                {
                    string path = editor.SimulateManifestFilePath;
                    var storage = new PackageStorage(PackageName, Path.GetDirectoryName(Path.GetFullPath(path))!, null);
                    PackageManifest manifest = storage.ReadManifest(path)
                        ?? throw new PackageException($"The simulated manifest {path} or its hash file is missing.");
                    return (new BundleSource(PackageName, PlayMode.EditorSimulateMode, storage, null, null, null), manifest);
                }
            case OfflinePlayModeParameters offline:
                {
                    var storage = new PackageStorage(PackageName, PackageStorage.BuildinRootOf(PackageName), null);
                    PackageManifest manifest = storage.ReadBundleRootManifest()
                        ?? throw new PackageException($"There is no built-in package {PackageName}: {Path.Combine(storage.BundleRoot, PackageFiles.VersionFileName(PackageName))} is missing.");
                    return (new BundleSource(PackageName, PlayMode.OfflinePlayMode, storage, offline.DecryptionServices, null, null), manifest);
                }
            case HostPlayModeParameters host:
                {
                    var storage = new PackageStorage(PackageName, PackageStorage.BuildinRootOf(PackageName), PackageStorage.PersistentRootOf(PackageName));
                    var source = new BundleSource(PackageName, PlayMode.HostPlayMode, storage, host.DecryptionServices, host.BuildinQueryServices,
                        host.RemoteServices ?? throw new PackageException($"Package {PackageName} needs remote services in host play mode."),
                        ManifestKeyOf(host.ManifestPublicKey), host.ManifestMaxBytes);
                    return (source, ChooseHostManifest(source));
                }
            case WebPlayModeParameters web:
                {
                    string temp = Path.Combine(Path.GetTempPath(), $"brimvale-web-{Environment.ProcessId}-{PackageName}-{Guid.NewGuid():N}");
                    var storage = new PackageStorage(PackageName, PackageStorage.BuildinRootOf(PackageName), temp);
                    var source = new BundleSource(PackageName, PlayMode.WebPlayMode, storage, web.DecryptionServices, web.BuildinQueryServices,
                        web.RemoteServices ?? throw new PackageException($"Package {PackageName} needs remote services in web play mode."),
                        ManifestKeyOf(web.ManifestPublicKey), web.ManifestMaxBytes);
                    return (source, storage.ReadBundleRootManifest());
                }
            default:
                throw new PackageException($"Unknown initialisation parameters {parameters.GetType().Name}.");
        }
    }

    private static byte[]? ManifestKeyOf(string? publicKey) =>
        string.IsNullOrWhiteSpace(publicKey) ? null : ManifestSignature.ParsePublicKey(publicKey);

    /// <summary>
    /// The saved version from the cache when all its files are there and whole; else the last version whose files
    /// all arrived (a download failed after the manifest update); else the built-in one. The built-in one
    /// also wins when it is newer (a newer app was installed over an old cache). With none of them, there
    /// is no manifest until the first manifest update.
    /// </summary>
    private PackageManifest? ChooseHostManifest(BundleSource source)
    {
        PackageStorage storage = source.Storage;
        PackageManifest? buildin = storage.ReadBundleRootManifest();
        PackageManifest? cached = storage.ReadSavedVersion() is string saved ? TryReadCached(source, saved) : null;
        // Checked through (each file once until it changes): a damaged file found only at its load could
        // not be fetched again with the server down, and the start would stop there.
        bool incomplete = cached is not null && cached.Bundles.Any(bundle => source.LocalPath(bundle, verifyCache: true) is null);
        storage.SaveCacheRecord();
        if (cached is not null && incomplete)
        {
            string? complete = storage.ReadCompleteVersion();
            PackageManifest? fallback = complete is null || complete == cached.PackageVersion ? null : TryReadCached(source, complete);
            Debug.LogWarning($"Package {PackageName} version {cached.PackageVersion} is not fully downloaded; starting with version {fallback?.PackageVersion ?? buildin?.PackageVersion ?? "(none)"}.");
            cached = fallback;
        }
        if (cached is null)
        {
            return buildin;
        }
        return buildin is not null && PackageFiles.CompareVersions(cached.PackageVersion, buildin.PackageVersion) < 0 ? buildin : cached;
    }

    private static PackageManifest? TryReadCached(BundleSource source, string version)
    {
        try
        {
            return ReadCached(source, version);
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"Ignoring the cached manifest of version {version}: {e.Message}");
            return null;
        }
    }

    /// <summary>The cached manifest of a version, or null when it is not there. With a package key its signature must match.</summary>
    /// <exception cref="InvalidDataException">The manifest is damaged, or unsigned or wrongly signed.</exception>
    private static PackageManifest? ReadCached(BundleSource source, string version)
    {
        string path = source.Storage.CachedManifestPath(version);
        PackageManifest? manifest = source.Storage.ReadManifest(path);
        if (manifest is not null && source.ManifestKey is byte[] key)
        {
            string signaturePath = PackageStorage.SignaturePathOf(path);
            if (!File.Exists(signaturePath))
            {
                throw new InvalidDataException($"The cached manifest {path} is not signed.");
            }
            if (!ManifestSignature.Verify(File.ReadAllBytes(path), File.ReadAllText(signaturePath), key))
            {
                throw new InvalidDataException($"The cached manifest {path} has a wrong signature.");
            }
        }
        return manifest;
    }

    private static void MarkComplete(BundleSource source, PackageManifest manifest)
    {
        source.Storage.SaveCacheRecord();
        if (source.Storage.ReadCompleteVersion() != manifest.PackageVersion)
        {
            source.Storage.SaveCompleteVersion(manifest.PackageVersion);
        }
    }

    private async Task<PackageManifest> FindManifest(BundleSource source, string version, int timeout)
    {
        PackageStorage storage = source.Storage;
        string cachedPath = storage.CachedManifestPath(version);
        try
        {
            if (ReadCached(source, version) is PackageManifest cached && cached.PackageVersion == version)
            {
                return cached;
            }
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"Fetching the manifest of version {version} again: {e.Message}");
        }
        if (storage.ReadBundleRootManifest() is PackageManifest buildin && buildin.PackageVersion == version)
        {
            return buildin;
        }
        string hashFile = PackageFiles.HashFileName(PackageName, version);
        string manifestFile = PackageFiles.ManifestFileName(PackageName, version);
        string expected = Encoding.UTF8.GetString(await RemoteFetcher.GetBytesAsync(source.Routes!, hashFile, timeout, false, RemoteFetcher.SMALL_FILE_LIMIT).ConfigureAwait(false)).Trim();
        byte[] bytes = await RemoteFetcher.GetBytesAsync(source.Routes!, manifestFile, timeout, false, source.ManifestMaxBytes).ConfigureAwait(false);
        string actual = PackageFiles.FormatCrc(PackageFiles.Crc32Of(bytes));
        if (actual != expected)
        {
            throw new PackageException($"The server's {manifestFile} is damaged: CRC {actual}, its hash file gives {Shorten(expected)}.");
        }
        string? signature = source.ManifestKey is byte[] key ? await FetchSignature(source, version, bytes, key, timeout).ConfigureAwait(false) : null;
        PackageManifest manifest = PackageManifest.Parse(Encoding.UTF8.GetString(bytes), manifestFile);
        if (manifest.PackageName != PackageName || manifest.PackageVersion != version)
        {
            throw new PackageException($"The server's {manifestFile} is for {manifest.PackageName} {manifest.PackageVersion}.");
        }
        if (signature is not null)
        {
            PackageStorage.WriteAtomically(PackageStorage.SignaturePathOf(cachedPath), Encoding.UTF8.GetBytes(signature));
        }
        PackageStorage.WriteAtomically(cachedPath, bytes);
        PackageStorage.WriteAtomically(PackageStorage.HashPathOf(cachedPath), Encoding.UTF8.GetBytes(actual));
        return manifest;
    }

    /// <summary>The signature of a manifest from the server, checked against the package key; a manifest without one is refused.</summary>
    private async Task<string> FetchSignature(BundleSource source, string version, byte[] manifest, byte[] key, int timeout)
    {
        string manifestFile = PackageFiles.ManifestFileName(PackageName, version);
        string signatureFile = PackageFiles.SignatureFileName(PackageName, version);
        string signature;
        try
        {
            signature = Encoding.UTF8.GetString(await RemoteFetcher.GetBytesAsync(source.Routes!, signatureFile, timeout, false, RemoteFetcher.SMALL_FILE_LIMIT).ConfigureAwait(false)).Trim();
        }
        catch (PackageException e)
        {
            throw new PackageException($"The server's {manifestFile} is not signed: {e.Message}", e);
        }
        return ManifestSignature.Verify(manifest, signature, key)
            ? signature
            : throw new PackageException($"The server's {manifestFile} has a wrong signature: {signatureFile} does not match the package's public key.");
    }

    private string? FindAsset(string assetPath, out PackageAsset? asset)
    {
        asset = null;
        if (AssetPaths.Check(assetPath) is string bad)
        {
            return $"Package {PackageName}: {bad}.";
        }
        if (m_manifest is null)
        {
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
            var failed = new AssetProvider(null, assetPath ?? string.Empty, type, null, _ => { });
            failed.FailNow(error ?? $"No decoder is registered for {type.Name}.");
            return failed;
        }
        PackageBundle bundle = m_manifest!.FindBundle(asset.BundleName)!;
        if (m_assets.TryGetValue((assetPath, type), out AssetProvider? provider) && provider.Status != OperationStatus.Failed
            && provider.Loader!.Bundle.FileName == bundle.FileName && provider.Generation == AssetOverrides.Generation(assetPath))
        {
            return provider;
        }
        provider = new AssetProvider(asset, assetPath, type, Acquire(bundle), OnProviderUnused);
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
        if (m_allAssets.TryGetValue((bundle.FileName, type), out AllAssetsProvider? provider) && provider.Status != OperationStatus.Failed)
        {
            return provider;
        }
        PackageAsset[] assets = bundle.MainAssets.Select(path => m_manifest.FindAsset(path)!).Where(main => AssetTypes.Matches(main.AssetType, type)).ToArray();
        provider = new AllAssetsProvider(assets, bundle.BundleName, type, Acquire(bundle), OnProviderUnused);
        m_allAssets[(bundle.FileName, type)] = provider;
        return provider;
    }

    private BundleLoader Acquire(PackageBundle bundle)
    {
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
        if (--loader.RefCount == 0)
        {
            if (m_loaders.TryGetValue(loader.Bundle.FileName, out BundleLoader? current) && current == loader)
            {
                m_loaders.Remove(loader.Bundle.FileName);
            }
            loader.Unload();
        }
    }

    private BundleSource RequireInitialized(BundleSource? source) =>
        source ?? throw new PackageException($"Package {PackageName} is not initialised.");

    private static int DeleteFiles(string folder, Func<string, bool> select)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        int removed = 0;
        foreach (string path in Directory.EnumerateFiles(folder))
        {
            if (!select(Path.GetFileName(path)))
            {
                continue;
            }
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (IOException e)
            {
                Debug.LogWarning($"Could not remove the cache file {path}: {e.Message}");
            }
        }
        return removed;
    }

    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "...";
}
