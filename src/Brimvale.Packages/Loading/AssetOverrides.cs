using System.Collections.Concurrent;

namespace Brimvale.Packages;

/// <summary>
/// Files that stand in for assets' packed bytes from their next load on: live reload points an
/// asset path at the content file an author just changed. A load already made keeps its object.
/// </summary>
public static class AssetOverrides
{
    private static readonly ConcurrentDictionary<string, (string file, int generation)> s_files = new(StringComparer.Ordinal);

    /// <summary>From the next load on, <paramref name="assetPath"/> ("Assets/Res/UI/Home.prefab") is read from <paramref name="file"/>.</summary>
    public static void Set(string assetPath, string file) =>
        s_files.AddOrUpdate(assetPath, (file, 1), (_, old) => (file, old.generation + 1));

    public static void Clear() => s_files.Clear();

    /// <summary>Changes with every <see cref="Set"/> of the path, so that a load made before it is not reused.</summary>
    internal static int Generation(string assetPath) => s_files.TryGetValue(assetPath, out var entry) ? entry.generation : 0;

    /// <summary>The stand-in bytes, or null when the asset is read from its bundle.</summary>
    internal static byte[]? Read(string assetPath) =>
        s_files.TryGetValue(assetPath, out var entry) ? File.ReadAllBytes(entry.file) : null;
}
