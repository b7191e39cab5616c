using Newtonsoft.Json;

namespace Brimvale.Packages;

/// <summary>One asset of a package: its path, its main type name and the bundle that holds it.</summary>
public sealed class PackageAsset
{
    [JsonProperty("assetPath", Required = Required.Always)]
    public string AssetPath { get; set; } = string.Empty;

    [JsonProperty("assetType", Required = Required.Always)]
    public string AssetType { get; set; } = string.Empty;

    [JsonProperty("bundleName", Required = Required.Always)]
    public string BundleName { get; set; } = string.Empty;
}
