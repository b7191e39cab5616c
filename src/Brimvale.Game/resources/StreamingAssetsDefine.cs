using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>Names of the package files inside the app package's read-only folder.</summary>
public static class StreamingAssetsDefine
{
    /// <summary>The folder of package folders; the built-in version record lies under it (<see cref="Boot.GameDefine.VersionInfo.LOCAL_CFG_PATH"/>).</summary>
    public const string RootFolderName = PackageFiles.ROOT_FOLDER;
}
