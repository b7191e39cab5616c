/*
 * Waits 0.2 seconds of real time, then moves the package to the version held in the update info
 * and reports true or false.
 */
using System.Collections;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>Switches the package to the manifest of the server's version, saving it as current.</summary>
public class ProcessUpdatePackageManifest : IYooProcess
{
    public IEnumerator Process(AssetsUpdateInfo assetsUpdateInfo, AssetsUpdateListener assetsUpdateListener)
    {
        yield return new WaitForSecondsRealtime(0.2f);
        if (YooProcesses.PackageOrWarn(assetsUpdateInfo) is not ResourcePackage package)
        {
            assetsUpdateListener.onUpdatePackageManifestResult?.Invoke(false);
            yield break;
        }
        // The version comes from the version step, which has to succeed first; otherwise this
        // would ask for whatever value the info already held.
        UpdatePackageManifestOperation update = package.UpdatePackageManifestAsync(assetsUpdateInfo.packageVersion, true, 60);
        yield return update;
        if (update.Status == OperationStatus.Succeed)
        {
            assetsUpdateListener.onUpdatePackageManifestResult?.Invoke(true);
        }
        else
        {
            Debug.LogWarning(update.Error);
            assetsUpdateListener.onUpdatePackageManifestResult?.Invoke(false);
        }
        yield return null;
    }
}
