namespace Brimvale.Packages;

/// <summary>The undecoded bytes of an asset whose type has no decoder registered (yet).</summary>
public sealed class RawAsset(string name, string assetPath, string assetType, byte[] bytes)
{
    /// <summary>The file name without its extension.</summary>
    public string name { get; } = name;

    public string AssetPath { get; } = assetPath;

    /// <summary>The main type name the manifest gives the asset.</summary>
    public string AssetType { get; } = assetType;

    public byte[] Bytes { get; } = bytes;
}
