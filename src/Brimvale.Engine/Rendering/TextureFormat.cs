namespace Brimvale.Engine;

/// <summary>Pixel formats a texture can be asked for. Pixels are always held as RGBA32; the format is kept for the renderer.</summary>
public enum TextureFormat
{
    RGBA32,
    ARGB32,
    RGB24,
    Alpha8,
}
