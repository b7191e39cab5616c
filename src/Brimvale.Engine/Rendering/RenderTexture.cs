namespace Brimvale.Engine;

/// <summary>
/// A texture that cameras and <see cref="Graphics.Blit"/> draw into. Its storage is made by
/// <see cref="Create"/> (or on first use) in the graphics backend: pixels in memory without a
/// window, a render target on the desktop.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int m_width;
    private readonly int m_height;
    private bool m_created;

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.ARGB32)
    {
    }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture of {width} x {height} pixels is not possible.");
        }
        if (depth is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "The depth buffer has 0, 16, 24 or 32 bits.");
        }
        m_width = width;
        m_height = height;
        this.depth = depth;
        this.format = format;
    }

    /// <summary>The render texture that <see cref="Texture2D.ReadPixels"/> reads from.</summary>
    public static RenderTexture? active { get; set; }

    public override int width => m_width;

    public override int height => m_height;

    public int depth { get; }

    public RenderTextureFormat format { get; }

    /// <summary>Pixels of the headless backend (row 0 at the bottom); the desktop keeps them on the GPU.</summary>
    internal Color32[]? m_pixels;

    public bool IsCreated() => m_created && !m_destroyed;

    public bool Create()
    {
        if (m_destroyed)
        {
            throw new InvalidOperationException($"The render texture '{name}' has been destroyed.");
        }
        if (!m_created)
        {
            Graphics.backend.Create(this);
            m_created = true;
        }
        return true;
    }

    /// <summary>Frees the storage; the next use creates it again, cleared.</summary>
    public void Release()
    {
        if (m_created)
        {
            Graphics.backend.Release(this);
            m_created = false;
        }
    }

    /// <summary>Marks the content as changed (the renderer and backend call this after drawing).</summary>
    public void MarkChanged() => BumpVersion();

    internal override void OnAssetDestroyed()
    {
        Release();
        if (active == this)
        {
            active = null;
        }
    }
}
