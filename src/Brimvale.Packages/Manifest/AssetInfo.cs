namespace Brimvale.Packages;

/// <summary>What a package knows of an asset path. For a path it does not know, <see cref="AssetPath"/> is empty and <see cref="Error"/> says why.</summary>
public sealed record AssetInfo(string AssetPath, string AssetType, string BundleName, string Error)
{
    public bool IsValid => AssetPath.Length > 0;
}
