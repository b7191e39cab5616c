namespace Brimvale.Animation;

/// <summary>The dog's outfit.</summary>
public sealed class DogSkinData : SpineSkinData
{
}
