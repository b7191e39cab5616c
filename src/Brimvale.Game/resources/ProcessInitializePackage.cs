/*
 * Brings the package to a usable state and reports the result through onItializePackageResult.
 * Process finds or creates the package, turns the play mode into matching parameters with
 * CreateParameters, then waits for the package's own initialisation. The host and web modes read
 * GameDefine.ASSETS_CDN_URL while the parameters are built, so the address has to be set before
 * the process runs. Bundle files are opened through the nested FileStreamDecryption.
 */
using System.Collections;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Packages;

namespace Brimvale.Resources;

/// <summary>Initialises the package in the play mode of <see cref="AssetsUpdateInfo.playMode"/>.</summary>
public class ProcessInitializePackage : IYooProcess
{
    public IEnumerator Process(AssetsUpdateInfo assetsUpdateInfo, AssetsUpdateListener assetsUpdateListener)
    {
        // A package left by an earlier run is reused, so a run after a failed one works on the
        // same package.
        ResourcePackage package = ResourcePackages.TryGetPackage(assetsUpdateInfo.packageName) ?? ResourcePackages.CreatePackage(assetsUpdateInfo.packageName);
        if (package.InitializeStatus == OperationStatus.Succeed)
        {
            // A second initialisation (a script calling it again) finds the package ready.
            Debug.Log("Init resource package version : " + package.GetPackageVersion());
            assetsUpdateListener.onItializePackageResult?.Invoke(true);
            yield break;
        }
        InitializeParameters parameters;
        // Building the parameters is kept apart from the wait below because C# allows no yield
        // return in a try block that has a catch. The listed exceptions, among them the one for an
        // unknown play mode, become a false result; others leave the routine.
        try
        {
            parameters = CreateParameters(assetsUpdateInfo);
        }
        catch (Exception e) when (e is PackageBuildException or ArgumentException or IOException)
        {
            Debug.LogWarning(e.Message);
            assetsUpdateListener.onItializePackageResult?.Invoke(false);
            yield break;
        }
        InitializationOperation initialization = package.InitializeAsync(parameters);
        yield return initialization;
        if (initialization.Status == OperationStatus.Succeed)
        {
            Debug.Log("Init resource package version : " + package.GetPackageVersion());
            assetsUpdateListener.onItializePackageResult?.Invoke(true);
        }
        else
        {
            Debug.LogWarning(initialization.Error ?? string.Empty);
            assetsUpdateListener.onItializePackageResult?.Invoke(false);
        }
        yield return null;
    }

    /// <summary>The base address of the server's package files: the resource address of the version record.</summary>
    public string GetHostServerURL() => GameDefine.ASSETS_CDN_URL;

    private InitializeParameters CreateParameters(AssetsUpdateInfo info)
    {
        switch (info.playMode)
        {
            case PlayMode.EditorSimulateMode:
                return new EditorSimulateModeParameters
                {
                    SimulateManifestFilePath = EditorSimulateModeHelper.SimulateBuild(info.buildPipeline, info.packageName, Settings.Current.ContentPath),
                };
            case PlayMode.OfflinePlayMode:
                // Offline mode gets no server address, built-in query or manifest key.
                return new OfflinePlayModeParameters { DecryptionServices = new FileStreamDecryption() };
            case PlayMode.HostPlayMode:
                {
                    string server = GetHostServerURL();
                    // Main and fallback are the same base here, so a file named a.bundle has the
                    // address server/a.bundle in both cases.
                    var remote = new RemoteServices(server, server);
                    // The same object goes into the parameters, so a later ResetRemoteServices on
                    // it changes the addresses for the object the package was given.
                    info.remoteServices = remote;
                    return new HostPlayModeParameters
                    {
                        DecryptionServices = new FileStreamDecryption(),
                        BuildinQueryServices = new GameQueryServices(),
                        RemoteServices = remote,
                        ManifestPublicKey = ManifestPublicKey(),
                        ManifestMaxBytes = Settings.Current.ManifestMaxBytes,
                    };
                }
            case PlayMode.WebPlayMode:
                {
                    // Same services as host mode, but the remote services are not kept in the
                    // info.
                    string server = GetHostServerURL();
                    return new WebPlayModeParameters
                    {
                        DecryptionServices = new FileStreamDecryption(),
                        BuildinQueryServices = new GameQueryServices(),
                        RemoteServices = new RemoteServices(server, server),
                        ManifestPublicKey = ManifestPublicKey(),
                        ManifestMaxBytes = Settings.Current.ManifestMaxBytes,
                    };
                }
            default:
                // Caught in Process, which logs the message and reports false.
                throw new ArgumentException($"Unknown play mode {(int)info.playMode}.");
        }
    }

    /// <summary>The key gateway manifests must be signed with; without one the check is off, and the log says so.</summary>
    private static string? ManifestPublicKey()
    {
        string key = Settings.Current.PackagePublicKey;
        // A key of nothing but white space counts as unset and gives null; otherwise the setting
        // is passed on as it stands.
        if (string.IsNullOrWhiteSpace(key))
        {
            Debug.LogWarning("PackagePublicKey is not set: package manifests from the gateway are used without a signature check.");
            return null;
        }
        return key;
    }

    /// <summary>Opens bundle files through <see cref="BundleStream"/>: existing, for reading, shared for reading.</summary>
    public class FileStreamDecryption : ScrambledFileDecryption
    {
        /// <summary>
        /// The key is read from the settings when the object is made, once for the base class,
        /// while each BundleStream reads it again when it opens.
        /// </summary>
        public FileStreamDecryption()
            : base(BundleStream.KEY)
        {
        }

        protected override Stream OpenStream(DecryptFileInfo fileInfo) =>
            new BundleStream(fileInfo.FileLoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
    }
}
