using Newtonsoft.Json;

namespace Brimvale.Packages;

/// <summary>
/// The manifest of one package version: its bundles (files) and its assets (paths). Stored as JSON in
/// "PackageManifest_{package}_{version}.json"; see docs/packages.md for the layout.
/// </summary>
public sealed class PackageManifest
{
    public const int FILE_VERSION = 1;

    private static readonly JsonSerializerSettings s_json = new()
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        Formatting = Formatting.Indented,
    };

    private Dictionary<string, PackageAsset> m_assetsByPath = new(StringComparer.Ordinal);
    private Dictionary<string, PackageBundle> m_bundlesByName = new(StringComparer.Ordinal);

    // Paths without their extension, for callers that name an asset the way scripts do
    // ("Assets/Lua/Main"); a name two assets share is left out.
    private Dictionary<string, PackageAsset?> m_assetsByLocation = new(StringComparer.Ordinal);

    [JsonProperty("fileVersion", Required = Required.Always)]
    public int FileVersion { get; set; } = FILE_VERSION;

    [JsonProperty("packageName", Required = Required.Always)]
    public string PackageName { get; set; } = string.Empty;

    [JsonProperty("packageVersion", Required = Required.Always)]
    public string PackageVersion { get; set; } = string.Empty;

    [JsonProperty("bundles", Required = Required.Always)]
    public List<PackageBundle> Bundles { get; set; } = [];

    [JsonProperty("assets", Required = Required.Always)]
    public List<PackageAsset> Assets { get; set; } = [];

    /// <summary>The asset at that path, or at that path plus an extension when only one asset has it.</summary>
    public PackageAsset? FindAsset(string assetPath) =>
        m_assetsByPath.GetValueOrDefault(assetPath) ?? m_assetsByLocation.GetValueOrDefault(assetPath);

    public PackageBundle? FindBundle(string bundleName) => m_bundlesByName.GetValueOrDefault(bundleName);

    public string ToJson() => JsonConvert.SerializeObject(this, s_json);

    /// <summary>
    /// The manifest a package folder holds (found through its version file, checked against its hash
    /// file); null when the folder has no version file.
    /// </summary>
    public static PackageManifest? ReadFromFolder(string folder, string packageName) =>
        new PackageStorage(packageName, folder, null).ReadBundleRootManifest();

    /// <summary>Parses and checks a manifest. <paramref name="source"/> names the file in error messages.</summary>
    /// <exception cref="InvalidDataException">The text is not a valid manifest; the message says what is wrong.</exception>
    public static PackageManifest Parse(string json, string source)
    {
        PackageManifest? manifest;
        try
        {
            manifest = JsonConvert.DeserializeObject<PackageManifest>(json, s_json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The manifest {source} is not valid JSON: {e.Message}", e);
        }
        if (manifest is null)
        {
            throw new InvalidDataException($"The manifest {source} is empty.");
        }
        manifest.Index(source);
        return manifest;
    }

    /// <summary>Builds the lookups and checks every rule a manifest must keep.</summary>
    internal void Index(string source)
    {
        void Fail(string what) => throw new InvalidDataException($"The manifest {source} is not valid: {what}");

        if (FileVersion != FILE_VERSION)
        {
            Fail($"file version {FileVersion}, this build reads version {FILE_VERSION}.");
        }
        if (!PackageFiles.IsSafeName(PackageName))
        {
            Fail($"bad package name '{PackageName}'.");
        }
        if (!PackageFiles.IsSafeName(PackageVersion))
        {
            Fail($"bad package version '{PackageVersion}'.");
        }
        var bundles = new Dictionary<string, PackageBundle>(StringComparer.Ordinal);
        var fileNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (PackageBundle bundle in Bundles)
        {
            if (bundle is null || string.IsNullOrEmpty(bundle.BundleName) || !bundles.TryAdd(bundle.BundleName, bundle))
            {
                Fail($"a bundle name is empty or given twice ('{bundle?.BundleName}').");
            }
            if (!PackageFiles.IsSafeName(bundle!.FileName) || !fileNames.Add(bundle.FileName))
            {
                Fail($"bundle {bundle.BundleName} has a bad or repeated file name '{bundle.FileName}'.");
            }
            if (bundle.FileSize < 0 || !PackageFiles.IsCrcText(bundle.FileCRC) || !PackageFiles.IsCrcText(bundle.ContentCRC))
            {
                Fail($"bundle {bundle.BundleName} has a bad size or CRC.");
            }
            bundle.PackageVersion = PackageVersion;
        }
        var assets = new Dictionary<string, PackageAsset>(StringComparer.Ordinal);
        foreach (PackageAsset asset in Assets)
        {
            if (asset is null || AssetPaths.Check(asset.AssetPath) is not null || !assets.TryAdd(asset.AssetPath, asset))
            {
                Fail($"the asset path '{asset?.AssetPath}' is not valid or given twice.");
            }
            if (!bundles.ContainsKey(asset!.BundleName))
            {
                Fail($"asset {asset.AssetPath} names the unknown bundle {asset.BundleName}.");
            }
        }
        foreach (PackageBundle bundle in Bundles)
        {
            foreach (string main in bundle.MainAssets)
            {
                if (!assets.TryGetValue(main, out PackageAsset? asset) || asset.BundleName != bundle.BundleName)
                {
                    Fail($"bundle {bundle.BundleName} lists {main}, which is not one of its assets.");
                }
            }
        }
        var locations = new Dictionary<string, PackageAsset?>(StringComparer.Ordinal);
        foreach (PackageAsset asset in Assets)
        {
            string location = Path.ChangeExtension(asset.AssetPath, null);
            if (location != asset.AssetPath && !locations.TryAdd(location, asset))
            {
                locations[location] = null;
            }
        }
        m_assetsByPath = assets;
        m_assetsByLocation = locations;
        m_bundlesByName = bundles;
    }
}
