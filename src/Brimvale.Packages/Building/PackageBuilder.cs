/*
 * Packs a content folder into a package: Build checks the names, loads the bundle rules, has
 * Collect gather and vet the files, packs each group through WriteBundle, then writes the manifest
 * with its companions and lets RemoveStale clear leftovers. The order matters: faults found by
 * Collect surface before the output folder is touched, bundles are written before the manifest
 * that names them, and the version file follows both. Files, groups and assets are sorted
 * ordinally, so the result does not depend on the order in which the file system lists them.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brimvale.Packages;

/// <summary>
/// Builds a package from a content folder: every file under "Assets/" becomes an asset at its relative
/// path, grouped into bundles by <see cref="BundleRules"/>, each bundle scrambled with the key. Writes
/// the bundles, the manifest, its hash file (and, given a signing key, its signature file) and the
/// version file into the output folder, which it owns:
/// bundles and manifests there that the new build does not use are removed. A bundle file already
/// present with the same content is kept as it is, so a rebuild of unchanged content writes nothing.
/// </summary>
public static class PackageBuilder
{
    public const string ASSETS_FOLDER = "Assets";

    /// <summary>
    /// Keys ignore case, so ".PNG" packs like ".png". An extension missing here makes Collect
    /// report the file as an error rather than skip it, and the value ends up as AssetType in the
    /// manifest.
    /// </summary>
    private static readonly Dictionary<string, string> s_typesByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = "TextAsset",
        [".bytes"] = "TextAsset",
        [".json"] = "TextAsset",
        [".csv"] = "TextAsset",
        [".xml"] = "TextAsset",
        [".lua"] = "TextAsset",
        [".atlas"] = "TextAsset",
        [".skel"] = "TextAsset",
        [".png"] = "Texture2D",
        [".jpg"] = "Texture2D",
        [".jpeg"] = "Texture2D",
        [".spriteatlas"] = "SpriteAtlas",
        [".mat"] = "Material",
        [".anim"] = "AnimationClip",
        [".prefab"] = "GameObject",
        [".asset"] = "DataAsset",
        [".wav"] = "AudioClip",
        [".ogg"] = "AudioClip",
        [".mp3"] = "AudioClip",
        [".playable"] = "TimelineAsset",
        [".ttf"] = "Font",
        [".otf"] = "Font",
    };

    /// <summary>The main type name of a content file by its extension, or null for a file that cannot be packed.</summary>
    public static string? AssetTypeOf(string path) => s_typesByExtension.GetValueOrDefault(Path.GetExtension(path));

    /// <exception cref="PackageBuildException">The content cannot be packed; the message lists every file at fault.</exception>
    public static PackageManifest Build(string contentRoot, string packageName, string packageVersion, string outputFolder, byte key,
        Action<int, int, string>? progress = null, ECDsa? signingKey = null)
    {
        // Both names become part of output file names, so they are checked before anything is read
        // or written.
        if (!PackageFiles.IsSafeName(packageName))
        {
            throw new PackageBuildException($"'{packageName}' is not a valid package name.");
        }
        if (!PackageFiles.IsSafeName(packageVersion))
        {
            throw new PackageBuildException($"'{packageVersion}' is not a valid package version (letters, digits, '_', '-', '.').");
        }
        BundleRules rules;
        try
        {
            rules = BundleRules.Load(contentRoot);
        }
        catch (InvalidDataException e)
        {
            // Rethrown as the build's own exception type, so a caller handles a bad rules file
            // like other content faults. A missing rules file is no fault: Load then returns the
            // default rules.
            throw new PackageBuildException(e.Message);
        }
        List<(string AssetPath, string FullPath, string Type)> files = Collect(contentRoot);
        // Grouping goes by the finished bundle name, in which characters other than a-z and 0-9
        // become '_'. Folders "Assets/a-b" and "Assets/a_b" both give "assets_a_b.bundle" and so
        // share one bundle.
        var groups = files.GroupBy(file => rules.BundleNameOf(file.AssetPath)).OrderBy(group => group.Key, StringComparer.Ordinal).ToList();
        Directory.CreateDirectory(outputFolder);
        var manifest = new PackageManifest { PackageName = packageName, PackageVersion = packageVersion };
        int done = 0;
        foreach (var group in groups)
        {
            // Reports the count finished before this bundle: three bundles give 0, 1 and 2 of 3
            // with their names, then the call after the loop gives 3 of 3 with an empty name.
            progress?.Invoke(done, groups.Count, group.Key);
            // This order carries into both the archive and MainAssets, so unchanged content is
            // handed to the archive writer in the same sequence on each build.
            var entries = group.OrderBy(file => file.AssetPath, StringComparer.Ordinal).ToList();
            manifest.Bundles.Add(WriteBundle(group.Key, entries.Select(file => (file.AssetPath, file.FullPath)).ToList(), outputFolder, key));
            manifest.Assets.AddRange(entries.Select(file => new PackageAsset { AssetPath = file.AssetPath, AssetType = file.Type, BundleName = group.Key }));
            done++;
        }
        progress?.Invoke(done, groups.Count, string.Empty);
        // Assets were appended bundle by bundle, so they need one more sort to be in path order
        // across the whole package.
        manifest.Assets.Sort((a, b) => string.CompareOrdinal(a.AssetPath, b.AssetPath));
        manifest.Index(packageName);

        byte[] json = Encoding.UTF8.GetBytes(manifest.ToJson());
        string manifestPath = Path.Combine(outputFolder, PackageFiles.ManifestFileName(packageName, packageVersion));
        PackageStorage.WriteAtomically(manifestPath, json);
        // The checksum, and the signature below, are computed from the same byte array that was
        // written as the manifest; serialising again for either could let them drift apart.
        PackageStorage.WriteAtomically(PackageStorage.HashPathOf(manifestPath), Encoding.UTF8.GetBytes(PackageFiles.FormatCrc(PackageFiles.Crc32Of(json))));
        if (signingKey is not null)
        {
            PackageStorage.WriteAtomically(PackageStorage.SignaturePathOf(manifestPath), Encoding.UTF8.GetBytes(ManifestSignature.Sign(json, signingKey)));
        }
        PackageStorage.WriteAtomically(Path.Combine(outputFolder, PackageFiles.VersionFileName(packageName)), Encoding.UTF8.GetBytes(packageVersion));
        // Runs last, so a build that fails earlier has not yet deleted the bundles an earlier
        // manifest refers to.
        RemoveStale(outputFolder, packageName, manifest, signed: signingKey is not null);
        return manifest;
    }

    /// <summary>
    /// Gathers all faults before throwing, so one run shows everything to correct. Each file gets
    /// only the first fault that applies, in the order of the branches below.
    /// </summary>
    private static List<(string, string, string)> Collect(string contentRoot)
    {
        string root = Path.GetFullPath(contentRoot);
        string assets = Path.Combine(root, ASSETS_FOLDER);
        if (!Directory.Exists(assets))
        {
            throw new PackageBuildException($"The content folder {root} has no {ASSETS_FOLDER} folder.");
        }
        var errors = new List<string>();
        var files = new List<(string, string, string)>();
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Setting AttributesToSkip replaces the default, which would also skip system files. An
        // unreadable folder throws instead of leaving its files out of the package unnoticed.
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden, IgnoreInaccessible = false };
        foreach (string full in Directory.EnumerateFiles(assets, "*", options).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
            // Catches dot files and anything under a dot folder, also on platforms where a leading
            // dot does not set the hidden attribute.
            if (relative.Split('/').Any(segment => segment.StartsWith('.')))
            {
                continue;
            }
            // Null for an ordinary file. For a link it is the end of the chain, used for the
            // containment and size checks, while the asset's path and type still come from the
            // link's own name.
            string? target = new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            string? type = AssetTypeOf(full);
            if (target is not null && !target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                errors.Add($"{relative}: a link to {target}, outside the content folder");
            }
            else if (AssetPaths.Check(relative) is string bad)
            {
                errors.Add($"{relative}: {bad}");
            }
            else if (type is null)
            {
                errors.Add($"{relative}: no asset type for the extension '{Path.GetExtension(full)}' (known: {string.Join(" ", s_typesByExtension.Keys)})");
            }
            else if (new FileInfo(target ?? full).Length > BUNDLE_ARCHIVE_LIMIT)
            {
                errors.Add($"{relative}: larger than a bundle can hold");
            }
            else if (!seen.TryAdd(relative, relative))
            {
                // Paths are visited in ordinal order, so with "Assets/A.png" and "Assets/a.png"
                // the lowercase one is reported against the other.
                errors.Add($"{relative}: differs from {seen[relative]} only in letter case");
            }
            else
            {
                files.Add((relative, full, type));
            }
        }
        if (errors.Count > 0)
        {
            throw new PackageBuildException($"Cannot pack {errors.Count} file(s) of {root}:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", errors));
        }
        return files;
    }

    /// <summary>
    /// 1,073,741,823 bytes, applied to each file on its own and not to a bundle's total.
    /// </summary>
    private const long BUNDLE_ARCHIVE_LIMIT = int.MaxValue / 2;

    private static PackageBundle WriteBundle(string bundleName, List<(string AssetPath, string FullPath)> entries, string outputFolder, byte key)
    {
        var data = new List<KeyValuePair<string, byte[]>>(entries.Count);
        foreach (var entry in entries)
        {
            data.Add(new(entry.AssetPath, File.ReadAllBytes(entry.FullPath)));
        }
        byte[] archive;
        try
        {
            archive = BundleArchive.Write(data);
        }
        catch (ArgumentException e)
        {
            throw new PackageBuildException($"Cannot pack bundle {bundleName}: {e.Message}");
        }
        // Must come before scrambling, which changes the array in place. ContentCRC thus describes
        // the plain archive, while FileCRC, FileHash and FileSize describe the bytes on disk.
        uint contentCrc = PackageFiles.Crc32Of(archive);
        ByteScrambler.Apply(archive, key);
        string hash = Convert.ToHexStringLower(SHA256.HashData(archive));
        // "assets_ui.bundle" becomes "assets_ui_", the first 32 of the hash's 64 hex digits, then
        // ".bundle", so changed content gets a new file name.
        string fileName = $"{bundleName[..^".bundle".Length]}_{hash[..32]}.bundle";
        string path = Path.Combine(outputFolder, fileName);
        var existing = new FileInfo(path);
        // The name already carries the hash, so only the length is compared; a file of another
        // length is written again.
        if (!existing.Exists || existing.Length != archive.Length)
        {
            PackageStorage.WriteAtomically(path, archive);
        }
        return new PackageBundle
        {
            BundleName = bundleName,
            FileName = fileName,
            FileSize = archive.Length,
            FileCRC = PackageFiles.FormatCrc(PackageFiles.Crc32Of(archive)),
            ContentCRC = PackageFiles.FormatCrc(contentCrc),
            FileHash = hash,
            MainAssets = entries.Select(entry => entry.AssetPath).ToList(),
        };
    }

    /// <summary>Removes what the build does not use, an old signature of an unsigned build among it.</summary>
    private static void RemoveStale(string outputFolder, string packageName, PackageManifest manifest, bool signed)
    {
        // Matches are exact, so manifests of this package's other versions are removed along with
        // their hash and signature files.
        var keep = new HashSet<string>(manifest.Bundles.Select(bundle => bundle.FileName), StringComparer.Ordinal)
        {
            PackageFiles.ManifestFileName(packageName, manifest.PackageVersion),
            PackageFiles.HashFileName(packageName, manifest.PackageVersion),
        };
        if (signed)
        {
            keep.Add(PackageFiles.SignatureFileName(packageName, manifest.PackageVersion));
        }
        string manifestPrefix = $"PackageManifest_{packageName}_";
        foreach (string path in Directory.EnumerateFiles(outputFolder))
        {
            string name = Path.GetFileName(path);
            // Only these name patterns are candidates for deletion, and only directly in the
            // output folder; subfolders are not searched. The ".tmp" files have no entry in the
            // keep set, so they go too.
            bool ours = name.EndsWith(".bundle", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal)
                || (name.StartsWith(manifestPrefix, StringComparison.Ordinal) && Path.GetExtension(name) is ".json" or ".hash" or ".sig");
            if (ours && !keep.Contains(name))
            {
                File.Delete(path);
            }
        }
    }
}
