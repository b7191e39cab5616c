/*
 * Builds the text report that compares a new package manifest with the previous one. Assets are
 * compared by path; bundles are compared by file name to find what must be downloaded, and by
 * bundle name to tell a changed bundle from an added one. List and Megabytes format the parts.
 */
using System.Globalization;
using Brimvale.Packages;

namespace Brimvale.PackTool;

/// <summary>What a build changed against the previous version: assets added and removed, bundles changed, what a client downloads.</summary>
public static class ChangeSummary
{
    public static string Describe(PackageManifest current, PackageManifest? previous)
    {
        long size = current.Bundles.Sum(b => b.FileSize);
        string head = $"Package {current.PackageName} version {current.PackageVersion}: {current.Bundles.Count} bundles, {current.Assets.Count} assets, {Megabytes(size)}";
        if (previous is null)
        {
            return head + " (no previous version to compare with)";
        }
        var oldAssets = previous.Assets.Select(a => a.AssetPath).ToHashSet(StringComparer.Ordinal);
        var newAssets = current.Assets.Select(a => a.AssetPath).ToHashSet(StringComparer.Ordinal);
        var oldFiles = previous.Bundles.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        // A bundle whose file name the previous version lacks counts as a download. If "ui" moves
        // from file x1 to x2 it is listed as changed, because its bundle name is old; with a new
        // bundle name it would be listed as added.
        List<PackageBundle> fresh = current.Bundles.Where(b => !oldFiles.Contains(b.FileName)).ToList();
        var oldNames = previous.Bundles.Select(b => b.BundleName).ToHashSet(StringComparer.Ordinal);
        var newNames = current.Bundles.Select(b => b.BundleName).ToHashSet(StringComparer.Ordinal);
        var lines = new List<string>
        {
            head,
            $"  against version {previous.PackageVersion}:",
            List("assets added", newAssets.Except(oldAssets)),
            List("assets removed", oldAssets.Except(newAssets)),
            List("bundles changed", fresh.Where(b => oldNames.Contains(b.BundleName)).Select(b => b.BundleName)),
            List("bundles added", fresh.Where(b => !oldNames.Contains(b.BundleName)).Select(b => b.BundleName)),
            List("bundles removed", oldNames.Except(newNames)),
            $"  a client on version {previous.PackageVersion} downloads {fresh.Count} files, {Megabytes(fresh.Sum(b => b.FileSize))}",
        };
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Sorts ordinally, so the report does not depend on manifest order or culture, and names at
    /// most ten items: 12 items show ten and "and 2 more".
    /// </summary>
    private static string List(string what, IEnumerable<string> items)
    {
        string[] sorted = items.Order(StringComparer.Ordinal).ToArray();
        string shown = string.Join(", ", sorted.Take(10)) + (sorted.Length > 10 ? $", and {sorted.Length - 10} more" : string.Empty);
        return sorted.Length == 0 ? $"  {what}: none" : $"  {what} ({sorted.Length}): {shown}";
    }

    /// <summary>
    /// Divides by 1024 * 1024, so 1572864 bytes read "1.50 MB"; the invariant culture keeps the
    /// decimal point on every system.
    /// </summary>
    private static string Megabytes(long bytes) => (bytes / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture) + " MB";
}
