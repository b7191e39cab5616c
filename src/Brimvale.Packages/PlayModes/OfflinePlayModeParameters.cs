/*
 * Selects the mode that reads only the built-in package, whose manifest must exist.
 */
namespace Brimvale.Packages;

public sealed class OfflinePlayModeParameters : InitializeParameters
{
    public IDecryptionServices? DecryptionServices { get; set; }

    internal override PlayMode Mode => PlayMode.OfflinePlayMode;
}
