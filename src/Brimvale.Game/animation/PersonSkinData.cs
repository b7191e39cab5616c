namespace Brimvale.Animations;

/// <summary>The avatar's outfit.</summary>
public sealed class PersonSkinData : SpineSkinData
{
}
