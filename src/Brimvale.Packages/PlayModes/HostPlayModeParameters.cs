namespace Brimvale.Packages;

public sealed class HostPlayModeParameters : InitializeParameters
{
    public IDecryptionServices? DecryptionServices { get; set; }

    public IBuildinQueryServices? BuildinQueryServices { get; set; }

    public IRemoteServices? RemoteServices { get; set; }

    internal override PlayMode Mode => PlayMode.HostPlayMode;
}
