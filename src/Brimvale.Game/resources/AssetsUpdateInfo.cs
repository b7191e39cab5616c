/*
 * Mutable state handed to a package process alongside its listener, starting in offline mode with
 * the default package until fields are overwritten.
 */
using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>The state the package processes share.</summary>
public class AssetsUpdateInfo
{
    public PlayMode playMode = PlayMode.OfflinePlayMode;
    public string packageName = "defaultPackage";
    public string buildPipeline = EditorSimulateModeHelper.BUILTIN_BUILD_PIPELINE;
    public string packageVersion = string.Empty;
    /// <summary>
    /// Null until a downloader is assigned, so check before use.
    /// </summary>
    public ResourceDownloaderOperation? downloader;
    public bool isNeedDownload;
    public int downloadCount;
    public long downloadBytes;
    public RemoteServices? remoteServices;
}
