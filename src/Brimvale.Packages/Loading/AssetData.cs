namespace Brimvale.Packages;

/// <summary>What a decoder gets: the asset's path, its name (file name without extension), main type name and bytes.</summary>
public readonly record struct AssetData(string AssetPath, string Name, string AssetType, byte[] Bytes);
