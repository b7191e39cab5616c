using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>
/// Finds and opens a package's bundle files by play mode: the read-only folder, the verified cache, or
/// the server (downloaded into the cache first). Safe from worker threads; the built-in query service
/// is called under a lock.
/// </summary>
internal sealed class BundleSource
{
    public const int DEFAULT_TIMEOUT = 60;

    private readonly string m_packageName;
    private readonly IDecryptionServices? m_decryption;
    private readonly IBuildinQueryServices? m_query;

    public BundleSource(string packageName, PlayMode mode, PackageStorage storage, IDecryptionServices? decryption,
        IBuildinQueryServices? query, IRemoteServices? remote, byte[]? manifestKey = null, long manifestMaxBytes = InitializeParameters.DEFAULT_MANIFEST_MAX_BYTES)
    {
        m_packageName = packageName;
        Mode = mode;
        Storage = storage;
        m_decryption = decryption;
        m_query = query;
        Remote = remote;
        Routes = remote is null ? null : new RemoteRoutes(remote);
        ManifestKey = manifestKey;
        ManifestMaxBytes = manifestMaxBytes;
    }

    /// <summary>The largest manifest taken from the server.</summary>
    public long ManifestMaxBytes { get; }

    public PlayMode Mode { get; }

    public PackageStorage Storage { get; }

    public IRemoteServices? Remote { get; }

    /// <summary>The server addresses with the redirects this package has met since it was initialised.</summary>
    public RemoteRoutes? Routes { get; }

    /// <summary>The public key manifests from the server must be signed with; null: no signature check.</summary>
    public byte[]? ManifestKey { get; }

    public bool HasServer => Mode is PlayMode.HostPlayMode or PlayMode.WebPlayMode;

    /// <summary>
    /// The file to read the bundle from, or null when it must come from the server first. With
    /// <paramref name="verifyCache"/> a cached file counts only when its CRC matches too (a damaged one is removed).
    /// </summary>
    public string? LocalPath(PackageBundle bundle, bool verifyCache = false)
    {
        if (!HasServer)
        {
            return Storage.BundlePath(bundle.FileName);
        }
        if (verifyCache ? Storage.IsCachedAndWhole(bundle) : Storage.IsCached(bundle))
        {
            return Storage.CachedFilePath(bundle.FileName);
        }
        bool buildin;
        if (m_query is null)
        {
            buildin = File.Exists(Storage.BundlePath(bundle.FileName));
        }
        else
        {
            // Loads ask from worker threads; the game's query builds its tables on first use.
            lock (m_query)
            {
                buildin = m_query.Query(m_packageName, bundle.FileName, bundle.FileCRC);
            }
        }
        return buildin ? Storage.BundlePath(bundle.FileName) : null;
    }

    /// <summary>Downloads one bundle into the cache (size and CRC checked, resuming an earlier partial download) and returns its cache path.</summary>
    public async Task<string> DownloadAsync(PackageBundle bundle, int timeoutSeconds, Action<long> onBytes, CancellationToken cancel)
    {
        if (Remote is null)
        {
            throw new PackageException($"Package {m_packageName} has no server address for {bundle.FileName}.");
        }
        string final = Storage.CachedFilePath(bundle.FileName);
        await RemoteFetcher.DownloadBundleAsync(Routes!, bundle, Storage.PartialFilePath(bundle), final, timeoutSeconds, onBytes, cancel).ConfigureAwait(false);
        Storage.RememberWhole(bundle);
        return final;
    }

    /// <summary>
    /// Opens the bundle, downloading it first when it is not on the device. A file that fails its check
    /// is fetched from the server once more before the load fails.
    /// </summary>
    public AssetBundle Open(PackageBundle bundle, out Stream stream)
    {
        string path = LocalPath(bundle) ?? Fetch(bundle).GetAwaiter().GetResult();
        try
        {
            return OpenFile(bundle, path, out stream);
        }
        catch (InvalidDataException damage)
        {
            string again = FetchAgain(bundle, path, damage).GetAwaiter().GetResult();
            try
            {
                return OpenFile(bundle, again, out stream);
            }
            catch (InvalidDataException e)
            {
                throw Damaged(bundle, again, e);
            }
        }
    }

    /// <summary>The same as <see cref="Open"/>, with the bundle's index read on a worker thread.</summary>
    public async Task<(AssetBundle Bundle, Stream Stream)> OpenAsync(PackageBundle bundle)
    {
        string path = LocalPath(bundle) ?? await Fetch(bundle).ConfigureAwait(false);
        InvalidDataException damage;
        try
        {
            return await OpenFileAsync(bundle, path).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            damage = e;
        }
        string again = await FetchAgain(bundle, path, damage).ConfigureAwait(false);
        try
        {
            return await OpenFileAsync(bundle, again).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            throw Damaged(bundle, again, e);
        }
    }

    private Task<string> Fetch(PackageBundle bundle) => DownloadAsync(bundle, DEFAULT_TIMEOUT, _ => { }, CancellationToken.None);

    /// <summary>The damaged file is removed (from the cache) and, where there is a server, downloaded again.</summary>
    private async Task<string> FetchAgain(PackageBundle bundle, string path, InvalidDataException damage)
    {
        PackageException failure = Damaged(bundle, path, damage);
        if (!HasServer)
        {
            throw failure;
        }
        Debug.LogWarning($"Fetching bundle {bundle.BundleName} ({bundle.FileName}) again: {damage.Message}");
        try
        {
            return await Fetch(bundle).ConfigureAwait(false);
        }
        catch (PackageException e)
        {
            throw new PackageException($"{failure.Message}; fetching it again failed: {e.Message}", e);
        }
    }

    /// <exception cref="InvalidDataException">The file does not have the bundle's size, or fails its check or format.</exception>
    private AssetBundle OpenFile(PackageBundle bundle, string path, out Stream stream)
    {
        CheckFile(bundle, path);
        var info = new DecryptFileInfo(bundle.BundleName, path, bundle.ContentCrcValue);
        if (m_decryption is not null)
        {
            return m_decryption.LoadAssetBundle(info, out stream);
        }
        stream = OpenPlain(path);
        try
        {
            return AssetBundle.LoadFromStream(stream, info.FileLoadCRC);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private async Task<(AssetBundle Bundle, Stream Stream)> OpenFileAsync(PackageBundle bundle, string path)
    {
        CheckFile(bundle, path);
        var info = new DecryptFileInfo(bundle.BundleName, path, bundle.ContentCrcValue);
        Stream? stream = null;
        try
        {
            AssetBundleCreateRequest request;
            if (m_decryption is not null)
            {
                request = m_decryption.LoadAssetBundleAsync(info, out stream);
            }
            else
            {
                stream = OpenPlain(path);
                request = AssetBundle.LoadFromStreamAsync(stream, info.FileLoadCRC);
            }
            return (await request.Task.ConfigureAwait(false), stream);
        }
        catch
        {
            stream?.Dispose();
            throw;
        }
    }

    private static FileStream OpenPlain(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    private static void CheckFile(PackageBundle bundle, string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            throw new PackageException($"The bundle file {path} ({bundle.BundleName}) is missing.");
        }
        if (file.Length != bundle.FileSize)
        {
            throw new InvalidDataException($"The bundle file {path} is {file.Length} bytes, the manifest gives {bundle.FileSize}.");
        }
    }

    /// <summary>A damaged cache file is removed, so that nothing reads it again.</summary>
    private PackageException Damaged(PackageBundle bundle, string path, InvalidDataException fault)
    {
        if (HasServer && Storage.CacheRoot is not null && path == Storage.CachedFilePath(bundle.FileName))
        {
            PackageStorage.RemoveDamaged(path, fault.Message);
        }
        return new PackageException($"Cannot load bundle {bundle.BundleName}: {fault.Message}", fault);
    }
}
