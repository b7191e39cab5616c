namespace Brimvale.Packages;

/// <summary>The settings of the play modes that fetch package files from a server (host and web).</summary>
public abstract class ServerPlayModeParameters : InitializeParameters
{
    public IDecryptionServices? DecryptionServices { get; set; }

    public IBuildinQueryServices? BuildinQueryServices { get; set; }

    public IRemoteServices? RemoteServices { get; set; }

    /// <summary>
    /// The public key (Base64, see <see cref="ManifestSignature"/>) every manifest from the server must be
    /// signed with; null or empty: manifests are used unsigned.
    /// </summary>
    public string? ManifestPublicKey { get; set; }
}
