/*
 * Looks files up in nested tables, first by package name and then by file name, which the first
 * query fills from the built-in manifest. Later queries reuse them until an engine reset clears
 * them.
 */
using Brimvale.Engine;

namespace Brimvale.Resources;

/// <summary>Answers whether a package file ships inside the app package, from <see cref="BuildinFileManifest"/>.</summary>
public static class StreamingAssetsHelper
{
    private static bool _isInit;
    private static readonly Dictionary<string, PackageQuery> _packages = new(1000);

    // The tables are built once per process; an engine reset (tests) starts over.
    static StreamingAssetsHelper() => FrameLoop.Resetting += () =>
    {
        _isInit = false;
        _packages.Clear();
    };

    public static bool FileExists(string packageName, string fileName, string fileCRC)
    {
        if (!_isInit)
        {
            // Set before loading, so a missing manifest is not looked for again on each query; the
            // empty tables then answer false.
            _isInit = true;
            BuildinFileManifest? manifest = BuildinFileManifest.Load();
            if (manifest is not null)
            {
                foreach (BuildinFileManifest.Element element in manifest.BuildinFiles)
                {
                    if (!_packages.TryGetValue(element.PackageName, out PackageQuery? query))
                    {
                        query = new PackageQuery();
                        _packages.Add(element.PackageName, query);
                    }
                    if (!query.Elements.TryAdd(element.FileName, element))
                    {
                        throw new InvalidDataException($"{BuildinFileManifest.FILE_NAME} lists {element.FileName} twice for package {element.PackageName}.");
                    }
                }
            }
        }
        if (!_packages.TryGetValue(packageName, out PackageQuery? package) || !package.Elements.TryGetValue(fileName, out BuildinFileManifest.Element? found))
        {
            return false;
        }
        // With the comparison off, a matching name is enough and fileCRC is ignored. With it on,
        // case matters: "1a2b" does not match "1A2B".
        return !GameQueryServices.CompareFileCRC || string.Equals(found.FileCRC32, fileCRC, StringComparison.Ordinal);
    }

    public class PackageQuery
    {
        public readonly Dictionary<string, BuildinFileManifest.Element> Elements = new(1000);
    }
}
