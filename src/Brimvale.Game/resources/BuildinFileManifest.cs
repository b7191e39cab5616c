using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.Resources;

/// <summary>
/// The list of package files the app package itself holds: "BuildinFileManifest.json" in the app
/// package's read-only folder, written by the pack tool beside the "yoo" folder.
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

    public class Element
    {
        public string PackageName = string.Empty;
        public string FileName = string.Empty;
        public string FileCRC32 = string.Empty;
    }
}
