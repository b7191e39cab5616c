/*
 * Carries out render texture work on the graphics device, using the render targets that
 * GpuTextures keeps for them. Creating and blitting go through WithTarget, which binds a target,
 * runs the drawing and then puts the earlier targets and viewport back; rendering a camera does
 * the same around the callback given to the constructor. Reading back copies a target's pixels to
 * the CPU, turns the rows over and undoes the premultiplied alpha.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Rendering;

using Color = Microsoft.Xna.Framework.Color;
using EngineTexture2D = Brimvale.Engine.Texture2D;

/// <summary>Render textures as GPU render targets: made, freed, drawn into and read back.</summary>
public sealed class GpuGraphicsBackend : IGraphicsBackend
{
    private readonly GraphicsDevice m_device;
    private readonly GpuTextures m_textures;
    private readonly QuadBatcher m_batcher;
    private readonly Action<Camera> m_renderCamera;
    /// <summary>
    /// Scratch for ReadPixels, grown when an area needs more and then kept; only the first w * h
    /// entries belong to the current read.
    /// </summary>
    private Color[] m_readBack = [];

    public GpuGraphicsBackend(GraphicsDevice device, GpuTextures textures, QuadBatcher batcher, Action<Camera> renderCamera)
    {
        m_device = device;
        m_textures = textures;
        m_batcher = batcher;
        m_renderCamera = renderCamera;
    }

    public void Create(RenderTexture target)
    {
        // Target makes or resizes without clearing, so the clear below is what gives a transparent
        // start; it also wipes a target that already exists.
        var gpu = m_textures.Target(target);
        WithTarget(gpu, () => m_device.Clear(Color.Transparent));
    }

    public void Release(RenderTexture target) => m_textures.Release(target);

    public void Blit(Texture source, RenderTexture target)
    {
        var (texture, flipV) = m_textures.Get(source);
        WithTarget(m_textures.Target(target), () =>
        {
            // Begin throws if the batcher is already open, so a blit can't run inside another
            // batch. The projection spans 0 to 1 with y up, so the unit quad fills the target.
            m_batcher.Begin(Matrix.CreateOrthographicOffCenter(0, 1, 0, 1, -1, 1));
            // The v of the quad's top edge: 0 when the source's rows run top down, 1 when they run
            // bottom up.
            float top = flipV ? 0f : 1f;
            m_batcher.DrawQuad(texture, new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0),
                new Vector2(0, top), new Vector2(1, 1 - top), Color.White);
            m_batcher.End();
        });
    }

    public void Render(Camera camera)
    {
        var previous = m_device.GetRenderTargets();
        var viewport = m_device.Viewport;
        m_renderCamera(camera);
        m_device.SetRenderTargets(previous);
        // Setting render targets resets the viewport, so it has to be restored after them.
        m_device.Viewport = viewport;
    }

    public void ReadPixels(RenderTexture source, Rect area, EngineTexture2D destination, int destX, int destY)
    {
        // The casts drop fractions before the range check, so a width of 2.7 reads 2 pixels.
        int x0 = (int)area.x, y0 = (int)area.y, w = (int)area.width, h = (int)area.height;
        if (x0 < 0 || y0 < 0 || w < 0 || h < 0 || x0 + w > source.width || y0 + h > source.height)
        {
            throw new ArgumentOutOfRangeException(nameof(area), $"The area {area} is outside the {source.width} x {source.height} render texture.");
        }
        if (w == 0 || h == 0)
        {
            return;
        }
        if (m_readBack.Length < w * h)
        {
            m_readBack = new Color[w * h];
        }
        // The render target's rows run top down; the engine's bottom up.
        m_textures.Target(source).GetData(0, new Rectangle(x0, source.height - y0 - h, w, h), m_readBack, 0, w * h);
        Span<Color32> into = destination.pixelData;
        for (int y = 0; y < h && destY + y < destination.height; y++)
        {
            // With height 100, y0 10 and h 20, the rectangle starts at row 70; its last row, 19 in
            // the buffer, is the engine's row 10 and so comes first. Rows and columns past the
            // destination's far edges are dropped.
            int row = (h - 1 - y) * w;
            for (int x = 0; x < w && destX + x < destination.width; x++)
            {
                Color c = m_readBack[row + x];
                into[(destY + y) * destination.width + destX + x] = Unpremultiply(c);
            }
        }
    }

    /// <summary>
    /// Divides the colour by alpha: red 64 at alpha 128 gives 127. Alpha 0 would divide by zero and
    /// 255 changes nothing, so both pass through; Min caps a channel that is larger than its alpha.
    /// </summary>
    private static Color32 Unpremultiply(Color c) => c.A is 0 or 255
        ? new Color32(c.R, c.G, c.B, c.A)
        : new Color32((byte)Math.Min(255, c.R * 255 / c.A), (byte)Math.Min(255, c.G * 255 / c.A), (byte)Math.Min(255, c.B * 255 / c.A), c.A);

    private void WithTarget(RenderTarget2D target, Action draw)
    {
        var previous = m_device.GetRenderTargets();
        var viewport = m_device.Viewport;
        m_device.SetRenderTarget(target);
        draw();
        m_device.SetRenderTargets(previous);
        m_device.Viewport = viewport;
    }
}
