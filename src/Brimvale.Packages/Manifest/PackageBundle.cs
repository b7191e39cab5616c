using Newtonsoft.Json;

namespace Brimvale.Packages;

/// <summary>
/// One bundle of a package. <see cref="FileCRC"/> is the CRC32 of the stored (scrambled) file, checked
/// after a download; <see cref="ContentCRC"/> is that of the plain bytes, checked when the bundle loads.
/// Both are 8 lowercase hex digits. <see cref="FileName"/> carries the content hash, so a changed bundle
/// never shares a file name with its old self.
/// </summary>
public sealed class PackageBundle
{
    [JsonProperty("bundleName", Required = Required.Always)]
    public string BundleName { get; set; } = string.Empty;

    [JsonProperty("fileName", Required = Required.Always)]
    public string FileName { get; set; } = string.Empty;

    [JsonProperty("fileSize", Required = Required.Always)]
    public long FileSize { get; set; }

    [JsonProperty("fileCrc", Required = Required.Always)]
    public string FileCRC { get; set; } = string.Empty;

    [JsonProperty("contentCrc", Required = Required.Always)]
    public string ContentCRC { get; set; } = string.Empty;

    [JsonProperty("fileHash", Required = Required.Always)]
    public string FileHash { get; set; } = string.Empty;

    /// <summary>The paths of the assets this bundle holds, in archive order.</summary>
    [JsonProperty("mainAssets", Required = Required.Always)]
    public List<string> MainAssets { get; set; } = [];

    /// <summary>The version of the manifest this bundle was read from: a partial download is kept per version.</summary>
    [JsonIgnore]
    internal string PackageVersion { get; set; } = string.Empty;

    internal uint FileCrcValue => Convert.ToUInt32(FileCRC, 16);

    internal uint ContentCrcValue => Convert.ToUInt32(ContentCRC, 16);
}
