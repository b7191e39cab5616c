namespace Brimvale.Packages;

/// <summary>The settings of one play mode, given to <see cref="ResourcePackage.InitializeAsync"/>.</summary>
public abstract class InitializeParameters
{
    /// <summary>
    /// The largest manifest taken from a server; a larger one is refused as damaged without reading the
    /// rest. The default is a few times the manifest of a package with ten thousand bundles.
    /// </summary>
    public long ManifestMaxBytes { get; set; } = DEFAULT_MANIFEST_MAX_BYTES;

    public const long DEFAULT_MANIFEST_MAX_BYTES = 32L << 20;

    internal abstract PlayMode Mode { get; }
}
