/*
 * Decides which manifest a package runs on and where its files are read from. Initialize builds
 * the storage and bundle source for the play mode and picks a starting manifest from local files
 * only. FindManifest gets one given version, from the cache, the built-in folder or the server,
 * and stores what it downloaded for later starts. A manifest is checked against its CRC first and
 * then, if the source has a key, against its signature. Damaged cache entries are logged and
 * passed over, while a damaged built-in manifest or server reply ends the operation with an
 * exception.
 */
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Packages;

// Manifest resolution: which manifest a play mode starts from, the cache and its complete
// versions, and manifests and version records fetched from the server with their signatures.
public sealed partial class ResourcePackage
{
    /// <summary>
    /// Chooses by the type of the parameters. The manifest may be null only in host and web mode;
    /// the other two modes throw when theirs is missing.
    /// </summary>
    private (BundleSource Source, PackageManifest? Manifest) Initialize(InitializeParameters parameters)
    {
        switch (parameters)
        {
            case EditorSimulateModeParameters editor:
                {
                    string path = editor.SimulateManifestFilePath;
                    // The folder of the manifest serves as the bundle root. Without a cache root,
                    // any storage call that needs the cache throws.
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
                    // The process id and a new GUID keep two runs, or two packages in one run,
                    // from sharing a folder.
                    string temp = Path.Combine(Path.GetTempPath(), $"brimvale-web-{Environment.ProcessId}-{PackageName}-{Guid.NewGuid():N}");
                    var storage = new PackageStorage(PackageName, PackageStorage.BuildinRootOf(PackageName), temp);
                    var source = new BundleSource(PackageName, PlayMode.WebPlayMode, storage, web.DecryptionServices, web.BuildinQueryServices,
                        web.RemoteServices ?? throw new PackageException($"Package {PackageName} needs remote services in web play mode."),
                        ManifestKeyOf(web.ManifestPublicKey), web.ManifestMaxBytes);
                    // The temporary folder is new and empty, so only the built-in manifest can be
                    // there; null means waiting for the first manifest update.
                    return (source, storage.ReadBundleRootManifest());
                }
            default:
                throw new PackageException($"Unknown initialisation parameters {parameters.GetType().Name}.");
        }
    }

    /// <summary>
    /// A null key turns off the signature checks on manifests in ReadCached and FindManifest.
    /// </summary>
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
        // Read outside any catch: a damaged built-in manifest stops the start, unlike a damaged
        // cached one.
        PackageManifest? buildin = storage.ReadBundleRootManifest();
        PackageManifest? cached = storage.ReadSavedVersion() is string saved ? TryReadCached(source, saved) : null;
        // Checked through (each file once until it changes): a damaged file found only at its load could
        // not be fetched again with the server down, and the start would stop there.
        bool incomplete = cached is not null && cached.Bundles.Any(bundle => source.LocalPath(bundle, verifyCache: true) is null);
        // Saved before the choice is made, so the CRC results are kept even when this version is
        // not used and unchanged files need no second reading at the next start.
        storage.SaveCacheRecord();
        if (cached is not null && incomplete)
        {
            string? complete = storage.ReadCompleteVersion();
            // A complete version equal to the saved one is no fallback, since its files were just
            // found missing or damaged. With 1.2 saved but incomplete, 1.1 complete and 1.0 built
            // in, the start uses 1.1; if the complete version is also 1.2, it uses 1.0.
            PackageManifest? fallback = complete is null || complete == cached.PackageVersion ? null : TryReadCached(source, complete);
            Debug.LogWarning($"Package {PackageName} version {cached.PackageVersion} is not fully downloaded; starting with version {fallback?.PackageVersion ?? buildin?.PackageVersion ?? "(none)"}.");
            cached = fallback;
        }
        if (cached is null)
        {
            return buildin;
        }
        // On equal versions the cached manifest wins; a built-in 1.3 beats a cached 1.2.
        return buildin is not null && PackageFiles.CompareVersions(cached.PackageVersion, buildin.PackageVersion) < 0 ? buildin : cached;
    }

    private static PackageManifest? TryReadCached(BundleSource source, string version)
    {
        // Only InvalidDataException counts as a damaged manifest; other errors, such as a file
        // that cannot be read, go on to the caller.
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
        // ReadManifest has checked only the CRC, which anyone changing the file could recompute. A
        // manifest cached while no key was set has no signature file and is refused once a key is
        // given.
        if (manifest is not null && source.ManifestKey is byte[] key)
        {
            string signaturePath = PackageStorage.SignaturePathOf(path);
            if (!File.Exists(signaturePath))
            {
                throw new InvalidDataException($"The cached manifest {path} is not signed.");
            }
            // The signature covers the raw bytes of the file, not the parsed manifest.
            if (!ManifestSignature.Verify(File.ReadAllBytes(path), File.ReadAllText(signaturePath), key))
            {
                throw new InvalidDataException($"The cached manifest {path} has a wrong signature.");
            }
        }
        return manifest;
    }

    /// <summary>
    /// To be called only when every file of the manifest has arrived, because ChooseHostManifest
    /// falls back to the version noted here. The version file is written only when it changes.
    /// </summary>
    private static void MarkComplete(BundleSource source, PackageManifest manifest)
    {
        source.Storage.SaveCacheRecord();
        if (source.Storage.ReadCompleteVersion() != manifest.PackageVersion)
        {
            source.Storage.SaveCompleteVersion(manifest.PackageVersion);
        }
    }

    /// <summary>
    /// Tries the cheapest place first. The timeout is handed to each fetch separately, so it does
    /// not bound the whole call. Neither the saved nor the complete version is changed here.
    /// </summary>
    private async Task<PackageManifest> FindManifest(BundleSource source, string version, int timeout)
    {
        PackageStorage storage = source.Storage;
        string cachedPath = storage.CachedManifestPath(version);
        try
        {
            // The version inside must match too, as the path only tells what the file is called. A
            // mismatch falls through to the other places like a missing file.
            if (ReadCached(source, version) is PackageManifest cached && cached.PackageVersion == version)
            {
                return cached;
            }
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"Fetching the manifest of version {version} again: {e.Message}");
        }
        // Returned without a copy in the cache; a later start that finds no cached manifest for
        // this version turns to the built-in one as well.
        if (storage.ReadBundleRootManifest() is PackageManifest buildin && buildin.PackageVersion == version)
        {
            return buildin;
        }
        string hashFile = PackageFiles.HashFileName(PackageName, version);
        string manifestFile = PackageFiles.ManifestFileName(PackageName, version);
        // The hash file is small and comes first, so a version the server does not have fails
        // before the larger manifest is requested. Trim drops a line break at the end of the file.
        string expected = Encoding.UTF8.GetString(await RemoteFetcher.GetBytesAsync(source.Routes!, hashFile, timeout, false, RemoteFetcher.SMALL_FILE_LIMIT).ConfigureAwait(false)).Trim();
        byte[] bytes = await RemoteFetcher.GetBytesAsync(source.Routes!, manifestFile, timeout, false, source.ManifestMaxBytes).ConfigureAwait(false);
        string actual = PackageFiles.FormatCrc(PackageFiles.Crc32Of(bytes));
        // The texts are compared exactly, so the hash file must be written in the form FormatCrc
        // gives.
        if (actual != expected)
        {
            throw new PackageException($"The server's {manifestFile} is damaged: CRC {actual}, its hash file gives {Shorten(expected)}.");
        }
        // Checked before parsing, so with a key set no content lacking a valid signature reaches
        // the parser.
        string? signature = source.ManifestKey is byte[] key ? await FetchSignature(source, version, bytes, key, timeout).ConfigureAwait(false) : null;
        PackageManifest manifest = PackageManifest.Parse(Encoding.UTF8.GetString(bytes), manifestFile);
        // CRC and signature also hold for a genuine manifest put under the wrong name, for example
        // that of 1.1 served as 1.2; this check catches it.
        if (manifest.PackageName != PackageName || manifest.PackageVersion != version)
        {
            throw new PackageException($"The server's {manifestFile} is for {manifest.PackageName} {manifest.PackageVersion}.");
        }
        // The hash file is written last because ReadManifest takes a manifest without one as
        // missing. If the process stops after the manifest of a new version is written, the next
        // call simply fetches it again. The signature goes first, so a manifest that can be read
        // already has it.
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
            // Trimmed here, so the text verified below is the same one that FindManifest stores
            // beside the manifest.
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

    /// <summary>
    /// With a package key the version file must be signed, for the version it holds, and not before the
    /// one taken last: a gateway replaying an older signed release cannot send the client back.
    /// </summary>
    private static async Task CheckSignedRecord(BundleSource source, string file, byte[] bytes, string version, byte[] key, int timeout)
    {
        string signatureFile = ReleaseRecordSignature.FileNameOf(file);
        string? signature;
        // Only a 404 answer means there is no signature, and Refusal then decides with null. Other
        // failures, such as a server that cannot be reached, go on to the caller unchanged.
        try
        {
            signature = Encoding.UTF8.GetString(await RemoteFetcher.GetBytesAsync(source.Routes!, signatureFile, timeout, true, RemoteFetcher.SMALL_FILE_LIMIT).ConfigureAwait(false));
        }
        catch (PackageException e) when (RemoteStatusException.StatusOf(e) == System.Net.HttpStatusCode.NotFound)
        {
            signature = null;
        }
        // Null the first time, when there is no earlier record to compare with.
        string? installed = source.Storage.ReadInstalledRecordSignature(file);
        if (ReleaseRecordSignature.Refusal("The server's " + file, bytes, signature, version, key, installed) is string refusal)
        {
            throw new PackageException(refusal);
        }
        // Stored only after acceptance, since it becomes the mark the next record is measured
        // against; a refused record must not move it. The code counts on Refusal returning a text
        // for a null signature.
        source.Storage.SaveInstalledRecordSignature(file, signature!);
    }
}
