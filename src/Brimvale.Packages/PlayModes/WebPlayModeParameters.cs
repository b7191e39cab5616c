/*
 * Server settings whose type makes Initialize use a fresh temporary folder.
 */
namespace Brimvale.Packages;

public sealed class WebPlayModeParameters : ServerPlayModeParameters
{
    internal override PlayMode Mode => PlayMode.WebPlayMode;
}
