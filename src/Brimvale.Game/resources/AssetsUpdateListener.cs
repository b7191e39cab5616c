/*
 * Carries reports from the package steps back to whoever started them: YooManager fills the slots
 * before it runs a step, and the step invokes them. The three message methods wrap a slot in a
 * null check, so the downloader can hold them as its callbacks even when nobody listens.
 */
namespace Brimvale.Resources;

/// <summary>The callbacks the package processes report to; an empty slot is skipped.</summary>
public class AssetsUpdateListener
{
    public Action<bool>? onItializePackageResult;
    public Action<bool>? onUpdatePackageVersionResult;
    public Action<bool>? onUpdatePackageManifestResult;
    public Action<int, long>? onCreatePackageDownloaderResult;
    public Action<string, string>? onDownloadFailedMessage;
    public Action<int, int, long, long>? onDownloadProgressMessage;
    public Action<bool>? onDownloadPackageFilesResult;
    internal Action<string, float>? onDownloadWaitMessage;

    /// <summary>
    /// The slot is read at each call, so a handler set after the downloader was wired still gets
    /// the report.
    /// </summary>
    public void DownloadFailedMessage(string fileName, string error) => onDownloadFailedMessage?.Invoke(fileName, error);

    public void DownloadProgressMessage(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes) =>
        onDownloadProgressMessage?.Invoke(totalDownloadCount, currentDownloadCount, totalDownloadBytes, currentDownloadBytes);

    /// <summary>A failed file waits <paramref name="seconds"/> before its next try.</summary>
    internal void DownloadWaitMessage(string fileName, float seconds) => onDownloadWaitMessage?.Invoke(fileName, seconds);
}
