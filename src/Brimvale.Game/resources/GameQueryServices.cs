using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>The package system's built-in query: is a file inside the app package.</summary>
public class GameQueryServices : IBuildinQueryServices
{
    /// <summary>When set, a listed file counts only if its CRC matches too.</summary>
    public static bool CompareFileCRC = false;

    public bool Query(string packageName, string fileName, string fileCRC) => StreamingAssetsHelper.FileExists(packageName, fileName, fileCRC);
}
