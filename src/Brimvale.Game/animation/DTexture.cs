namespace Brimvale.Animations;

/// <summary>The place of one sprite in a dynamic atlas, in pixels from the lower left.</summary>
public sealed class DTexture
{
    public int x;
    public int y;
    public int width;
    public int height;
}
