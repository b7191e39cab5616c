namespace Brimvale.Packages;

/// <summary>The switch of a package to the manifest of a given version; on failure the package keeps the one it had.</summary>
public sealed class UpdatePackageManifestOperation : AsyncOperationBase
{
    private readonly Action<PackageManifest> _apply;
    private PackageManifest? _manifest;

    internal UpdatePackageManifestOperation(Func<Task<PackageManifest>> work, Action<PackageManifest> apply)
    {
        _apply = apply;
        Begin(async () => _manifest = await work().ConfigureAwait(false));
    }

    protected override void OnSucceeded() => _apply(_manifest!);
}
