/*
 * Runs the package's cache clean-up as one coroutine step and ends at once when there is no
 * package.
 */
using System.Collections;
using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>Removes cache files the current manifest does not use; reports nothing.</summary>
public class ProcessClearPackageCache : IYooProcess
{
    public bool isClearPackageCache;

    public IEnumerator Process(AssetsUpdateInfo assetsUpdateInfo, AssetsUpdateListener assetsUpdateListener)
    {
        isClearPackageCache = false;
        if (YooProcesses.PackageOrWarn(assetsUpdateInfo) is not ResourcePackage package)
        {
            yield break;
        }
        ClearUnusedCacheFilesOperation clear = package.ClearUnusedCacheFilesAsync();
        clear.Completed += _ => isClearPackageCache = true;
        // Checks once a frame until the completion callback sets the flag, which it does without
        // looking at the operation's status.
        while (!isClearPackageCache)
        {
            yield return null;
        }
    }
}
