/*
 * Asks for the server's package version after a short real-time wait and leaves it in the update
 * info for the manifest step.
 */
using System.Collections;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>Asks the server for its package version (time-stamped past any cache, 60 s time-out).</summary>
public class ProcessUpdatePackageVersion : IYooProcess
{
    public IEnumerator Process(AssetsUpdateInfo assetsUpdateInfo, AssetsUpdateListener assetsUpdateListener)
    {
        yield return new WaitForSecondsRealtime(0.2f);
        if (YooProcesses.PackageOrWarn(assetsUpdateInfo) is not ResourcePackage package)
        {
            assetsUpdateListener.onUpdatePackageVersionResult?.Invoke(false);
            yield break;
        }
        RequestPackageVersionOperation request = package.RequestPackageVersionAsync(true, 60);
        yield return request;
        if (request.Status == OperationStatus.Succeed)
        {
            // Stored before the listener hears of it, so a handler can already read the new
            // version; a failed request leaves the earlier value in place.
            assetsUpdateInfo.packageVersion = request.PackageVersion;
            assetsUpdateListener.onUpdatePackageVersionResult?.Invoke(true);
        }
        else
        {
            Debug.LogWarning(request.Error);
            assetsUpdateListener.onUpdatePackageVersionResult?.Invoke(false);
        }
    }
}
