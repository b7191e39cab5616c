/*
 * Carries one build from the content folder to a finished output folder and a text that compares
 * it with an earlier build. Run settles the version and target folder, reads the earlier manifest,
 * builds the package, writes Config.txt and then, by command, signs the server records or writes
 * the built-in file list. The order matters: the earlier manifest has to be read before the build
 * writes, and signing follows the writing because the signatures cover the finished files' bytes.
 */
using System.Security.Cryptography;
using Brimvale.Packages;
using Brimvale.Resources;

namespace Brimvale.PackTool;

/// <summary>Runs one build: the built-in package or one server version.</summary>
public static class Packer
{
    /// <summary>Builds and returns the summary of what changed.</summary>
    /// <exception cref="PackageBuildException">The content cannot be packed.</exception>
    public static string Run(PackOptions options, byte key, ProgressBar progress)
    {
        if (!Directory.Exists(options.Content))
        {
            throw new PackageBuildException($"The content folder {options.Content} does not exist.");
        }
        ContentConfig config = ContentConfig.Load(options.Content);
        string version = config.VersionFor(options.Version);
        string folder;
        PackageManifest? previous;
        if (options.Command == "builtin")
        {
            folder = Path.Combine(options.Output, PackageFiles.ROOT_FOLDER, options.Package);
            // A built-in build goes into the same folder as the last one, so the old manifest must
            // be read now; after the build the new one would be compared with itself.
            previous = ReadOrNull(folder, options.Package);
        }
        else
        {
            string gateway = config.GatewayFolder();
            folder = Path.Combine(options.Output, version, gateway);
            previous = PreviousServerVersion(options.Output, gateway, options.Package, version);
        }
        using ECDsa? signingKey = options.SigningKey is null
            ? null
            : ManifestSignature.ImportPrivateKey(File.ReadAllText(options.SigningKey), options.SigningKey);
        PackageManifest manifest = PackageBuilder.Build(options.Content, options.Package, version, folder, key, progress.Report, signingKey);
        config.WriteWithVersion(Path.Combine(folder, ContentConfig.FILE_NAME), version);
        if (options.Command != "builtin")
        {
            SignRecords(folder, options.Package, version, signingKey);
        }
        if (options.Command == "builtin")
        {
            BuildinFileManifest.Write(options.Output, manifest);
        }
        return ChangeSummary.Describe(manifest, previous) + Environment.NewLine + $"  written to {Path.GetFullPath(folder)}";
    }

    /// <summary>
    /// Signs the records that change in place on the gateway (the version file and Config.txt) with the
    /// version and the time; an unsigned build removes signatures an earlier signed build left.
    /// </summary>
    private static void SignRecords(string folder, string package, string version, ECDsa? signingKey)
    {
        // One time is taken for both records, so their signatures carry the same moment.
        DateTimeOffset now = DateTimeOffset.UtcNow;
        foreach (string record in new[] { PackageFiles.VersionFileName(package), ContentConfig.FILE_NAME })
        {
            string path = Path.Combine(folder, record);
            string signaturePath = Path.Combine(folder, ReleaseRecordSignature.FileNameOf(record));
            if (signingKey is null)
            {
                // File.Delete does nothing when the file is absent, so a folder that was never
                // signed passes too.
                File.Delete(signaturePath);
                continue;
            }
            string signature = ReleaseRecordSignature.Sign(File.ReadAllBytes(path), version, now, signingKey);
            File.WriteAllText(signaturePath, signature);
        }
    }

    /// <summary>The newest version below <paramref name="version"/> in a server output folder.</summary>
    private static PackageManifest? PreviousServerVersion(string output, string gateway, string package, string version)
    {
        if (!Directory.Exists(output))
        {
            return null;
        }
        // Newest first, and Select is lazy, so manifests are read only until one is usable. With
        // folders 3, 5 and 8 and version 8 to build, 5 is tried first and 3 only if 5 gives null;
        // 8 itself is left out, as the comparison is strict.
        return Directory.GetDirectories(output)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(name => PackageFiles.IsSafeName(name) && PackageFiles.CompareVersions(name, version) < 0)
            .OrderByDescending(name => name, Comparer<string>.Create(PackageFiles.CompareVersions))
            .Select(name => ReadOrNull(Path.Combine(output, name, gateway), package))
            .FirstOrDefault(manifest => manifest is not null);
    }

    /// <summary>
    /// Null means there is nothing to compare with. Only InvalidDataException is turned into it; an
    /// IOException goes up to Program and ends the build with 1.
    /// </summary>
    private static PackageManifest? ReadOrNull(string folder, string package)
    {
        try
        {
            return PackageManifest.ReadFromFolder(folder, package);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
