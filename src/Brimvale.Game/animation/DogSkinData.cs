namespace Brimvale.Animations;

/// <summary>The dog's outfit.</summary>
public sealed class DogSkinData : SpineSkinData
{
}
