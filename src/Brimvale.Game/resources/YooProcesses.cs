using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>What the processes after the first share: finding the package they work on.</summary>
internal static class YooProcesses
{
    /// <summary>The initialised package named in the state, or null with a warning (the chain was started out of order).</summary>
    public static ResourcePackage? PackageOrWarn(AssetsUpdateInfo info)
    {
        ResourcePackage? package = ResourcePackages.Initialized ? ResourcePackages.TryGetPackage(info.packageName) : null;
        if (package is null || package.InitializeStatus != OperationStatus.Succeed)
        {
            Debug.LogWarning($"Package {info.packageName} is not initialised.");
            return null;
        }
        return package;
    }
}
