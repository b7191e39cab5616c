/*
 * Builds the downloader for the package after half a second of real time, leaves it in the shared
 * update info, and reports its file count and byte total, or two zeros without a package.
 */
using System.Collections;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>Works out what must be downloaded: 10 files at once, 3 retries, 60 s time-out.</summary>
public class ProcessCreatePackageDownloader : IYooProcess
{
    public IEnumerator Process(AssetsUpdateInfo assetsUpdateInfo, AssetsUpdateListener assetsUpdateListener)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        if (YooProcesses.PackageOrWarn(assetsUpdateInfo) is not ResourcePackage package)
        {
            assetsUpdateListener.onCreatePackageDownloaderResult?.Invoke(0, 0);
            yield break;
        }
        ResourceDownloaderOperation downloader = package.CreateResourceDownloader(10, 3, 60);
        // Stored even when the count is 0, so the download step finds a downloader and does not
        // report failure for want of one.
        assetsUpdateInfo.downloader = downloader;
        int count = downloader.TotalDownloadCount;
        if (count != 0)
        {
            assetsUpdateInfo.isNeedDownload = true;
            assetsUpdateInfo.downloadCount = count;
            assetsUpdateInfo.downloadBytes = downloader.TotalDownloadBytes;
        }
        assetsUpdateListener.onCreatePackageDownloaderResult?.Invoke(count, count == 0 ? 0 : downloader.TotalDownloadBytes);
        yield return null;
    }
}
