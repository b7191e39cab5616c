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

    private readonly string _packageName;
    private readonly IDecryptionServices? _decryption;
    private readonly IBuildinQueryServices? _query;

    public BundleSource(string packageName, PlayMode mode, PackageStorage storage, IDecryptionServices? decryption,
        IBuildinQueryServices? query, IRemoteServices? remote)
    {
        _packageName = packageName;
        Mode = mode;
        Storage = storage;
        _decryption = decryption;
        _query = query;
        Remote = remote;
    }

    public PlayMode Mode { get; }

    public PackageStorage Storage { get; }

    public IRemoteServices? Remote { get; }

    public bool HasServer => Mode is PlayMode.HostPlayMode or PlayMode.WebPlayMode;

    /// <summary>The file to read the bundle from, or null when it must come from the server first.</summary>
    public string? LocalPath(PackageBundle bundle)
    {
        if (!HasServer)
        {
            return Storage.BundlePath(bundle.FileName);
        }
        if (Storage.IsCached(bundle))
        {
            return Storage.CachedFilePath(bundle.FileName);
        }
        bool buildin;
        if (_query is null)
        {
            buildin = File.Exists(Storage.BundlePath(bundle.FileName));
        }
        else
        {
            // Loads ask from worker threads; the game's query builds its tables on first use.
            lock (_query)
            {
                buildin = _query.Query(_packageName, bundle.FileName, bundle.FileCRC);
            }
        }
        return buildin ? Storage.BundlePath(bundle.FileName) : null;
    }

    /// <summary>Downloads one bundle into the cache (size and CRC checked) and returns its cache path.</summary>
    public async Task<string> DownloadAsync(PackageBundle bundle, int timeoutSeconds, Action<long> onBytes, CancellationToken cancel)
    {
        if (Remote is null)
        {
            throw new PackageException($"Package {_packageName} has no server address for {bundle.FileName}.");
        }
        string final = Storage.CachedFilePath(bundle.FileName);
        string temp = Storage.TempFilePath(bundle.FileName);
        await RemoteFetcher.DownloadBundleAsync(Remote, bundle, temp, final, timeoutSeconds, onBytes, cancel).ConfigureAwait(false);
        return final;
    }

    public AssetBundle Open(PackageBundle bundle, out Stream stream)
    {
        string path = LocalPath(bundle) ?? DownloadAsync(bundle, DEFAULT_TIMEOUT, _ => { }, CancellationToken.None).GetAwaiter().GetResult();
        CheckFile(bundle, path);
        try
        {
            var info = new DecryptFileInfo(bundle.BundleName, path, bundle.ContentCrcValue);
            if (_decryption is not null)
            {
                return _decryption.LoadAssetBundle(info, out stream);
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
        catch (InvalidDataException e)
        {
            throw Damaged(bundle, path, e);
        }
    }

    public async Task<(AssetBundle Bundle, Stream Stream)> OpenAsync(PackageBundle bundle)
    {
        string path = LocalPath(bundle) ?? await DownloadAsync(bundle, DEFAULT_TIMEOUT, _ => { }, CancellationToken.None).ConfigureAwait(false);
        CheckFile(bundle, path);
        var info = new DecryptFileInfo(bundle.BundleName, path, bundle.ContentCrcValue);
        Stream? stream = null;
        try
        {
            AssetBundleCreateRequest request;
            if (_decryption is not null)
            {
                request = _decryption.LoadAssetBundleAsync(info, out stream);
            }
            else
            {
                stream = OpenPlain(path);
                request = AssetBundle.LoadFromStreamAsync(stream, info.FileLoadCRC);
            }
            return (await request.Task.ConfigureAwait(false), stream);
        }
        catch (InvalidDataException e)
        {
            stream?.Dispose();
            throw Damaged(bundle, path, e);
        }
        catch
        {
            stream?.Dispose();
            throw;
        }
    }

    private static FileStream OpenPlain(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    private void CheckFile(PackageBundle bundle, string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            throw new PackageException($"The bundle file {path} ({bundle.BundleName}) is missing.");
        }
        if (file.Length != bundle.FileSize)
        {
            throw Damaged(bundle, path, new InvalidDataException($"The bundle file {path} is {file.Length} bytes, the manifest gives {bundle.FileSize}."));
        }
    }

    /// <summary>A damaged cache file is removed, so the next load or downloader fetches it again.</summary>
    private PackageException Damaged(PackageBundle bundle, string path, Exception fault)
    {
        if (HasServer && Storage.CacheRoot is not null && path == Storage.CachedFilePath(bundle.FileName))
        {
            try
            {
                File.Delete(path);
                Debug.LogWarning($"Removed the damaged cache file {path}: {fault.Message}");
            }
            catch (IOException)
            {
            }
        }
        return new PackageException($"Cannot load bundle {bundle.BundleName}: {fault.Message}", fault);
    }
}
