namespace Brimvale.Packages;

/// <summary>The settings of one play mode, given to <see cref="ResourcePackage.InitializeAsync"/>.</summary>
public abstract class InitializeParameters
{
    internal abstract PlayMode Mode { get; }
}
