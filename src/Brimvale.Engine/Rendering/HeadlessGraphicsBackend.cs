/*
 * Keeps the pixels of a render texture in its m_pixels array, row after row. Blit, Render and
 * ReadPixels reach that array through Pixels, which allocates it when missing, so they also work
 * on a texture that was released before.
 */
namespace Brimvale.Engine;

/// <summary>Render textures as pixels in memory; copies scale with nearest-pixel sampling; cameras only clear.</summary>
public sealed class HeadlessGraphicsBackend : IGraphicsBackend
{
    /// <summary>
    /// A new array replaces the old one, so earlier contents are lost.
    /// </summary>
    public void Create(RenderTexture target) => target.m_pixels = new Color32[target.width * target.height];

    public void Release(RenderTexture target) => target.m_pixels = null;

    public void Blit(Texture source, RenderTexture target)
    {
        Color32[] into = Pixels(target);
        for (int y = 0; y < target.height; y++)
        {
            // Integer division rounds down, so the index stays below the source size. Widening 2
            // pixels to 4 reads columns 0, 0, 1, 1.
            int sy = y * source.height / target.height;
            for (int x = 0; x < target.width; x++)
            {
                into[y * target.width + x] = Read(source, x * source.width / target.width, sy);
            }
        }
    }

    /// <summary>Without a window nothing is drawn: the camera's target takes only its clear colour.</summary>
    public void Render(Camera camera)
    {
        // Skybox also fills with the plain background colour; with other clear flags the target
        // keeps its pixels.
        if (camera.targetTexture is not { } target || camera.clearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox))
        {
            return;
        }
        Array.Fill(Pixels(target), (Color32)camera.backgroundColor);
    }

    public void ReadPixels(RenderTexture source, Rect area, Texture2D destination, int destX, int destY)
    {
        Color32[] from = Pixels(source);
        int x0 = (int)area.x, y0 = (int)area.y, w = (int)area.width, h = (int)area.height;
        // The area, cut to whole pixels, must fit the source or the call throws, whereas the loops
        // below drop what passes the destination's far edges.
        if (x0 < 0 || y0 < 0 || w < 0 || h < 0 || x0 + w > source.width || y0 + h > source.height)
        {
            throw new ArgumentOutOfRangeException(nameof(area), $"The area {area} is outside the {source.width} x {source.height} render texture.");
        }
        Span<Color32> into = destination.pixelData;
        for (int y = 0; y < h && destY + y < destination.height; y++)
        {
            for (int x = 0; x < w && destX + x < destination.width; x++)
            {
                into[(destY + y) * destination.width + destX + x] = from[(y0 + y) * source.width + x0 + x];
            }
        }
    }

    private static Color32[] Pixels(RenderTexture rt)
    {
        // Create goes first, and the array is made here only if m_pixels is still null afterwards.
        rt.Create();
        return rt.m_pixels ??= new Color32[rt.width * rt.height];
    }

    private static Color32 Read(Texture source, int x, int y) => source switch
    {
        Texture2D t => t.pixelData[y * t.width + x],
        RenderTexture r => Pixels(r)[y * r.width + x],
        _ => throw new NotSupportedException($"Cannot read pixels of a {source.GetType().Name}."),
    };
}
