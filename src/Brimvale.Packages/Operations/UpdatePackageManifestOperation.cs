namespace Brimvale.Packages;

/// <summary>The switch of a package to the manifest of a given version; on failure the package keeps the one it had.</summary>
public sealed class UpdatePackageManifestOperation : AsyncOperationBase
{
    private readonly Action<PackageManifest> m_apply;
    private PackageManifest? m_manifest;

    internal UpdatePackageManifestOperation(Func<Task<PackageManifest>> work, Action<PackageManifest> apply)
    {
        m_apply = apply;
        Begin(async () => m_manifest = await work().ConfigureAwait(false));
    }

    protected override void OnSucceeded() => m_apply(m_manifest!);
}
