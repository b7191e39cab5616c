using Brimvale.Engine;

namespace Brimvale.Packages;

/// <summary>
/// Where one package's files live: the read-only built-in folder ("{streamingAssets}/{root}/{package}",
/// the root being <see cref="PackageFiles.ROOT_FOLDER"/>), and for host and web modes a cache folder
/// ("{persistentData}/{root}/{package}", or a temporary folder in web mode) with "CacheFiles/"
/// (verified bundle files), "Manifest/" (manifests and the saved version) and "Temp/" (downloads in
/// progress).
/// </summary>
internal sealed class PackageStorage
{
    // Not allowed in package or file names, so a partial file's version is never mistaken.
    private const char PARTIAL_SEPARATOR = '@';

    private readonly string m_packageName;
    private readonly CacheFileRecord? m_record;

    public PackageStorage(string packageName, string bundleRoot, string? cacheRoot)
    {
        m_packageName = packageName;
        BundleRoot = bundleRoot;
        CacheRoot = cacheRoot;
        m_record = cacheRoot is null ? null : new CacheFileRecord(Path.Combine(cacheRoot, "CacheFiles.verified"));
    }

    /// <summary>The read-only folder of the package's own files: built-in, or a simulated build's output.</summary>
    public string BundleRoot { get; }

    public string? CacheRoot { get; }

    public static string BuildinRootOf(string packageName) => Path.Combine(Application.streamingAssetsPath, PackageFiles.ROOT_FOLDER, packageName);

    public static string PersistentRootOf(string packageName) => Path.Combine(Application.persistentDataPath, PackageFiles.ROOT_FOLDER, packageName);

    public string BundlePath(string fileName) => Path.Combine(BundleRoot, fileName);

    public string CachedFilePath(string fileName) => Path.Combine(RequireCache(), "CacheFiles", fileName);

    /// <summary>
    /// Where a bundle's download in progress is kept until it is whole, across starts: one file per
    /// version and bundle file (whose name carries the bundle's hash), so a later start resumes it.
    /// </summary>
    public string PartialFilePath(PackageBundle bundle) => Path.Combine(RequireCache(), "Temp", $"{bundle.PackageVersion}{PARTIAL_SEPARATOR}{bundle.FileName}.part");

    /// <summary>Removes the partial downloads of every version but <paramref name="version"/>, and left-overs of older builds.</summary>
    public int RemovePartialsExcept(string version)
    {
        string folder = TempFolder;
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        int removed = 0;
        foreach (string path in Directory.EnumerateFiles(folder))
        {
            if (Path.GetFileName(path).StartsWith(version + PARTIAL_SEPARATOR, StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Could not remove the partial download {path}: {e.Message}");
            }
        }
        return removed;
    }

    public string TempFolder => Path.Combine(RequireCache(), "Temp");

    public string CacheFilesFolder => Path.Combine(RequireCache(), "CacheFiles");

    public string CachedManifestPath(string version) => Path.Combine(RequireCache(), "Manifest", PackageFiles.ManifestFileName(m_packageName, version));

    private string SavedVersionPath => Path.Combine(RequireCache(), "Manifest", PackageFiles.VersionFileName(m_packageName));

    /// <summary>The last version whose files all arrived: what a start falls back to after a download failed.</summary>
    private string CompleteVersionPath => Path.Combine(RequireCache(), "Manifest", $"PackageManifest_{m_packageName}.complete");

    /// <summary>A cache file counts only with the manifest's size: it got there after its size and CRC check.</summary>
    public bool IsCached(PackageBundle bundle)
    {
        if (CacheRoot is null)
        {
            return false;
        }
        var file = new FileInfo(CachedFilePath(bundle.FileName));
        return file.Exists && file.Length == bundle.FileSize;
    }

    /// <summary>
    /// Like <see cref="IsCached"/>, and the file's CRC matches as well (remembered until the file changes).
    /// A damaged file is removed, so that it counts as missing and is downloaded again.
    /// </summary>
    public bool IsCachedAndWhole(PackageBundle bundle)
    {
        if (m_record is null || !IsCached(bundle))
        {
            return false;
        }
        string path = CachedFilePath(bundle.FileName);
        if (m_record.Check(path, bundle) is not string fault)
        {
            return true;
        }
        RemoveDamaged(path, fault);
        return false;
    }

    /// <summary>Notes a bundle that was just downloaded and checked.</summary>
    public void RememberWhole(PackageBundle bundle) => m_record?.Remember(CachedFilePath(bundle.FileName), bundle);

    /// <summary>Keeps what <see cref="IsCachedAndWhole"/> found for the next start.</summary>
    public void SaveCacheRecord() => m_record?.Save(CacheFilesFolder);

    /// <summary>Removes a damaged cache file, so that the next downloader or load fetches it again.</summary>
    public static void RemoveDamaged(string path, string fault)
    {
        try
        {
            File.Delete(path);
            Debug.LogWarning($"Removed the damaged cache file {path}: {fault}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Could not remove the damaged cache file {path} ({fault}): {e.Message}");
        }
    }

    /// <summary>The signature of the release record <paramref name="recordFile"/> taken last, or null (none yet, or no cache).</summary>
    public string? ReadInstalledRecordSignature(string recordFile)
    {
        string path = InstalledRecordPath(recordFile);
        return CacheRoot is not null && File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public void SaveInstalledRecordSignature(string recordFile, string signature) =>
        WriteAtomically(InstalledRecordPath(recordFile), System.Text.Encoding.UTF8.GetBytes(signature));

    private string InstalledRecordPath(string recordFile) => Path.Combine(RequireCache(), "Manifest", ReleaseRecordSignature.FileNameOf(recordFile));

    public string? ReadSavedVersion() => ReadVersionFile(SavedVersionPath);

    public void SaveVersion(string version) => WriteAtomically(SavedVersionPath, System.Text.Encoding.UTF8.GetBytes(version));

    public string? ReadCompleteVersion() => ReadVersionFile(CompleteVersionPath);

    public void SaveCompleteVersion(string version) => WriteAtomically(CompleteVersionPath, System.Text.Encoding.UTF8.GetBytes(version));

    private string? ReadVersionFile(string path)
    {
        if (CacheRoot is null || !File.Exists(path))
        {
            return null;
        }
        string version = File.ReadAllText(path).Trim();
        return PackageFiles.IsSafeName(version) ? version : null;
    }

    /// <summary>Creates the file's folder and writes the file whole or not at all (<see cref="AtomicFile"/>).</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, bytes.ToArray());
    }

    /// <summary>The hash file beside a manifest file.</summary>
    public static string HashPathOf(string manifestPath) => Path.ChangeExtension(manifestPath, ".hash");

    /// <summary>The signature file beside a manifest file.</summary>
    public static string SignaturePathOf(string manifestPath) => Path.ChangeExtension(manifestPath, ".sig");

    /// <summary>Reads a manifest and checks it against the hash file beside it; null when either file is missing.</summary>
    public PackageManifest? ReadManifest(string manifestPath)
    {
        string hashPath = HashPathOf(manifestPath);
        if (!File.Exists(manifestPath) || !File.Exists(hashPath))
        {
            return null;
        }
        byte[] bytes = File.ReadAllBytes(manifestPath);
        string expected = File.ReadAllText(hashPath).Trim();
        string actual = PackageFiles.FormatCrc(PackageFiles.Crc32Of(bytes));
        if (!string.Equals(expected, actual, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"The manifest {manifestPath} does not match its hash file: CRC {actual}, expected {expected}.");
        }
        PackageManifest manifest = PackageManifest.Parse(System.Text.Encoding.UTF8.GetString(bytes), manifestPath);
        if (manifest.PackageName != m_packageName)
        {
            throw new InvalidDataException($"The manifest {manifestPath} belongs to package {manifest.PackageName}, not {m_packageName}.");
        }
        return manifest;
    }

    /// <summary>The manifest in the package's read-only folder, found through its version file; null when there is none.</summary>
    public PackageManifest? ReadBundleRootManifest()
    {
        string versionPath = Path.Combine(BundleRoot, PackageFiles.VersionFileName(m_packageName));
        if (!File.Exists(versionPath))
        {
            return null;
        }
        string version = File.ReadAllText(versionPath).Trim();
        if (!PackageFiles.IsSafeName(version))
        {
            throw new InvalidDataException($"The version file {versionPath} holds no valid version ('{version}').");
        }
        string manifestPath = Path.Combine(BundleRoot, PackageFiles.ManifestFileName(m_packageName, version));
        return ReadManifest(manifestPath)
            ?? throw new InvalidDataException($"The version file {versionPath} names version {version}, but {manifestPath} or its hash file is missing.");
    }

    private string RequireCache() => CacheRoot ?? throw new InvalidOperationException($"Package {m_packageName} has no cache in this play mode.");
}
