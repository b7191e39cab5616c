/*
 * Runs the download that an earlier update check prepared in AssetsUpdateInfo, and reports the
 * overall result once the operation has ended. Without a prepared downloader it reports false and
 * ends.
 */
using System.Collections;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>Runs the downloader the downloader process made, reporting per-file errors and progress.</summary>
public class ProcessDownloadPackageFiles : IYooProcess
{
    public IEnumerator Process(AssetsUpdateInfo assetsUpdateInfo, AssetsUpdateListener assetsUpdateListener)
    {
        ResourceDownloaderOperation? downloader = assetsUpdateInfo.downloader;
        if (downloader is null)
        {
            Debug.LogWarning("There is no downloader: run the update check before the download.");
            assetsUpdateListener.onDownloadPackageFilesResult?.Invoke(false);
            yield break;
        }
        // The callbacks are set before BeginDownload, so no early report is missed. They lead to
        // the listener's methods, which skip empty slots.
        downloader.OnDownloadErrorCallback = assetsUpdateListener.DownloadFailedMessage;
        downloader.OnDownloadProgressCallback = assetsUpdateListener.DownloadProgressMessage;
        downloader.OnRetryWaitCallback = assetsUpdateListener.DownloadWaitMessage;
        downloader.BeginDownload();
        yield return downloader;
        assetsUpdateListener.onDownloadPackageFilesResult?.Invoke(downloader.Status == OperationStatus.Succeed);
        yield return null;
    }
}
