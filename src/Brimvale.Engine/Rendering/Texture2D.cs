namespace Brimvale.Engine;

/// <summary>
/// A texture whose pixels live in memory as RGBA32, row 0 at the bottom. Pixel writes take effect
/// for the renderer at <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private int m_width;
    private int m_height;
    private Color32[] m_pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        m_width = width;
        m_height = height;
        m_pixels = new Color32[width * height];
        this.format = format;
        this.mipChain = mipChain;
    }

    public override int width => m_width;

    public override int height => m_height;

    public TextureFormat format { get; private set; }

    public bool mipChain { get; }

    /// <summary>The pixels in place (row 0 at the bottom), for the renderer and fast code; call <see cref="Apply"/> after writing.</summary>
    public Span<Color32> pixelData => m_pixels;

    public Color GetPixel(int x, int y) => m_pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => m_pixels[Index(x, y)] = color;

    /// <summary>The colour at normalized coordinates, blending the four nearest pixels.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * m_width - 0.5f;
        float y = v * m_height - 0.5f;
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        Color bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        Color top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(bottom, top, fy);
    }

    public Color32[] GetPixels32() => (Color32[])m_pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length);
        Array.Copy(colors, m_pixels, m_pixels.Length);
    }

    public Color[] GetPixels() => Array.ConvertAll(m_pixels, c => (Color)c);

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        CheckLength(colors.Length);
        for (int i = 0; i < m_pixels.Length; i++)
        {
            m_pixels[i] = colors[i];
        }
    }

    /// <summary>Fills a block of pixels: <paramref name="colors"/> holds blockWidth x blockHeight colours, bottom row first.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > m_width || y + blockHeight > m_height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"The block {x},{y} {blockWidth}x{blockHeight} is outside the {m_width}x{m_height} texture.");
        }
        if (colors.Length < blockWidth * blockHeight)
        {
            throw new ArgumentException($"The block needs {blockWidth * blockHeight} colours, {colors.Length} were given.", nameof(colors));
        }
        for (int row = 0; row < blockHeight; row++)
        {
            for (int col = 0; col < blockWidth; col++)
            {
                m_pixels[(y + row) * m_width + x + col] = colors[row * blockWidth + col];
            }
        }
    }

    /// <summary>Makes the pixel changes visible to the renderer.</summary>
    public void Apply() => BumpVersion();

    public void Apply(bool updateMipmaps) => BumpVersion();

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        m_width = width;
        m_height = height;
        m_pixels = new Color32[width * height];
        return true;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG image. False (texture unchanged) when the data is not an image this reader takes.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            (int w, int h, Color32[] pixels) = ImageCodec.Decode(data);
            m_width = w;
            m_height = h;
            m_pixels = pixels;
            format = TextureFormat.RGBA32;
            BumpVersion();
            return true;
        }
        catch (InvalidDataException e)
        {
            Debug.LogWarning($"LoadImage: {e.Message}");
            return false;
        }
    }

    public byte[] EncodeToPNG() => PngCodec.Encode(m_width, m_height, m_pixels);

    /// <summary>Copies pixels from the active render texture (see <see cref="RenderTexture.active"/>) into this texture at (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        RenderTexture rt = RenderTexture.active ?? throw new InvalidOperationException("ReadPixels needs an active render texture (RenderTexture.active).");
        Graphics.backend.ReadPixels(rt, source, this, destX, destY);
    }

    internal override EngineObject? CopyAsset()
    {
        var copy = new Texture2D(m_width, m_height, format, mipChain)
        {
            name = name,
            filterMode = filterMode,
            wrapMode = wrapMode,
        };
        Array.Copy(m_pixels, copy.m_pixels, m_pixels.Length);
        return copy;
    }

    internal override void OnAssetDestroyed() => m_pixels = Array.Empty<Color32>();

    private int Index(int x, int y)
    {
        if (m_width == 0 || m_height == 0)
        {
            throw new InvalidOperationException($"The texture '{name}' has been destroyed or has no pixels.");
        }
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % m_width) + m_width) % m_width;
            y = ((y % m_height) + m_height) % m_height;
        }
        else
        {
            x = Math.Clamp(x, 0, m_width - 1);
            y = Math.Clamp(y, 0, m_height - 1);
        }
        return y * m_width + x;
    }

    private void CheckLength(int length)
    {
        if (length < m_pixels.Length)
        {
            throw new ArgumentException($"The texture has {m_pixels.Length} pixels; {length} colours were given.");
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width} x {height} pixels is not possible.");
        }
    }
}
