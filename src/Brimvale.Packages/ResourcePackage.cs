using System.Text;
using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>
/// One resource package: its play mode, its active manifest, and the loads of its assets. Made with
/// <see cref="ResourcePackages.CreatePackage"/>. Main thread only; the operations do their work off it.
/// </summary>
public sealed partial class ResourcePackage
{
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

    /// <summary>
    /// Called inside the operations' work, so a missing initialisation shows up as a failed
    /// operation with this message.
    /// </summary>
    private BundleSource RequireInitialized(BundleSource? source) =>
        source ?? throw new PackageException($"Package {PackageName} is not initialised.");

    /// <summary>
    /// Handles only files directly in the folder, and passes bare names to the filter. A missing
    /// folder counts as nothing removed.
    /// </summary>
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
                // A file that cannot be deleted, such as one still open, is logged and left out of
                // the count, and the loop goes on with the next.
                Debug.LogWarning($"Could not remove the cache file {path}: {e.Message}");
            }
        }
        return removed;
    }

    /// <summary>
    /// Keeps server text in error messages short: 64 characters pass unchanged, while 65 become the
    /// first 64 plus three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 64 ? text : text[..64] + "...";
}
