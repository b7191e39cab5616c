using Brimvale.Packages;
using Newtonsoft.Json;

namespace Brimvale.PackTool;

/// <summary>
/// "BuildinFileManifest.json" beside the app's "yoo" folder: the package files the app package itself
/// holds, as {"BuildinFiles": [{"PackageName", "FileName", "FileCRC32"}]}.
/// </summary>
public static class BuildinFileManifestFile
{
    public const string FILE_NAME = "BuildinFileManifest.json";

    public static void Write(string outputRoot, PackageManifest manifest)
    {
        var files = manifest.Bundles.Select(bundle => new { PackageName = manifest.PackageName, bundle.FileName, FileCRC32 = bundle.FileCRC });
        string text = JsonConvert.SerializeObject(new { BuildinFiles = files }, Formatting.Indented) + "\n";
        string path = Path.Combine(outputRoot, FILE_NAME);
        if (!File.Exists(path) || File.ReadAllText(path) != text)
        {
            File.WriteAllText(path, text);
        }
    }
}
