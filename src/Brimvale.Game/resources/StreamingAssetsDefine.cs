namespace Brimvale.Resources;

/// <summary>Names of the package files inside the app package's read-only folder.</summary>
public static class StreamingAssetsDefine
{
    /// <summary>The folder of package folders; the built-in version record is "yoo/lumoPkg/Config.txt".</summary>
    public const string RootFolderName = "yoo";
}
