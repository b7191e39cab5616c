namespace Brimvale.Engine;

/// <summary>Pixel formats of render textures.</summary>
public enum RenderTextureFormat
{
    ARGB32,
    Default,
    RGB565,
}
