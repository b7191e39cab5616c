using Brimvale.Engine;
using Brimvale.Packages;
using Newtonsoft.Json;

namespace Brimvale.Resources;

/// <summary>
/// The list of package files the app package itself holds: "BuildinFileManifest.json" in the app
/// package's read-only folder, beside the packages' root folder. The pack tool writes it and the
/// game reads it, both through this type.
/// </summary>
public class BuildinFileManifest
{
    public const string FILE_NAME = "BuildinFileManifest.json";

    public List<Element> BuildinFiles = [];

    /// <summary>The list in the app package, or null when there is none.</summary>
    /// <exception cref="InvalidDataException">The file is there but not a valid list.</exception>
    public static BuildinFileManifest? Load()
    {
        if (!AppPackage.IsInitialized)
        {
            AppPackage.Initialize();
        }
        if (!AppPackage.FileExists(FILE_NAME))
        {
            return null;
        }
        try
        {
            return JsonConvert.DeserializeObject<BuildinFileManifest>(AppPackage.ReadAllText(FILE_NAME))
                ?? throw new InvalidDataException($"{FILE_NAME} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{FILE_NAME} is not a valid built-in file list: {e.Message}", e);
        }
    }

    /// <summary>Writes the list of the manifest's bundles into <paramref name="appFolder"/>; an unchanged list is left untouched.</summary>
    public static void Write(string appFolder, PackageManifest manifest)
    {
        var list = new BuildinFileManifest
        {
            BuildinFiles = manifest.Bundles
                .Select(bundle => new Element { PackageName = manifest.PackageName, FileName = bundle.FileName, FileCRC32 = bundle.FileCRC })
                .ToList(),
        };
        string text = JsonConvert.SerializeObject(list, Formatting.Indented) + "\n";
        string path = Path.Combine(appFolder, FILE_NAME);
        if (!File.Exists(path) || File.ReadAllText(path) != text)
        {
            AtomicFile.WriteAllText(path, text);
        }
    }

    public class Element
    {
        public string PackageName = string.Empty;
        public string FileName = string.Empty;
        public string FileCRC32 = string.Empty;
    }
}
