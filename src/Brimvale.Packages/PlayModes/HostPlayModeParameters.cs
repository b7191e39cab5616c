/*
 * Server settings whose type makes Initialize use the persistent cache folder.
 */
namespace Brimvale.Packages;

public sealed class HostPlayModeParameters : ServerPlayModeParameters
{
    internal override PlayMode Mode => PlayMode.HostPlayMode;
}
