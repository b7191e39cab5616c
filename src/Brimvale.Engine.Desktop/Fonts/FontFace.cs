using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brimvale.Engine.Desktop.Fonts;

using Color = Microsoft.Xna.Framework.Color;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

/// <summary>
/// One font face for labels: FontStashSharp rasterizes glyphs on demand into its atlases; this type
/// adds what layout needs per glyph (metrics from the font itself, atlas place for drawing).
/// Sizes are pixels per em, the way font sizes are usually meant.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly FontSystem m_system;
    private readonly IFontSource m_source;
    private readonly Dictionary<(int Codepoint, int Size), GlyphImage> m_images = [];
    private readonly Dictionary<int, LineMetrics> m_lineMetrics = [];
    private readonly GlyphProbe m_probe = new();
    private readonly float m_heightPerEm;

    /// <summary>Builds the face from a font file; of a collection (.ttc) the first face is used.</summary>
    public FontFace(byte[] fontFile, string name)
    {
        Name = name;
        byte[] face = FontCollection.IsCollection(fontFile) ? FontCollection.ExtractFace(fontFile, 0) : fontFile;
        var loader = new SourceKeepingLoader(new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()));
        m_system = new FontSystem(new FontSystemSettings { FontLoader = loader });
        try
        {
            m_system.AddFont(face);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"The font {name} could not be read: {e.Message}", e);
        }
        m_source = loader.Source!;
        // FontStashSharp sizes a font by its full height (ascent to descent); labels size it by the
        // em square, as type does, so a 20-pixel Chinese glyph is about 20 pixels wide.
        using var info = StbTrueTypeSharp.StbTrueType.CreateFont(face, 0);
        m_heightPerEm = StbTrueTypeSharp.StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f) / StbTrueTypeSharp.StbTrueType.stbtt_ScaleForPixelHeight(info, 1f);
    }

    public string Name { get; }

    /// <summary>Loads a font file from disk.</summary>
    public static FontFace Load(string path) => new(File.ReadAllBytes(path), path);

    /// <summary>The machine's CJK font (see <see cref="CjkFontLocator"/>).</summary>
    public static FontFace LoadCjk()
    {
        string path = CjkFontLocator.Find();
        Debug.Log($"Text font: {path}");
        return Load(path);
    }

    public LineMetrics Metrics(int pixelSize)
    {
        if (!m_lineMetrics.TryGetValue(pixelSize, out var metrics))
        {
            m_source.GetMetricsForSize(RasterSize(pixelSize), out int ascent, out int descent, out int lineHeight);
            metrics = new LineMetrics(ascent, -descent, lineHeight);
            m_lineMetrics[pixelSize] = metrics;
        }
        return metrics;
    }

    /// <summary>Horizontal advance of a codepoint at a pixel size; no graphics device needed.</summary>
    public float Advance(int codepoint, int pixelSize)
    {
        int? id = m_source.GetGlyphId(codepoint) ?? m_source.GetGlyphId(' ');
        if (id == null)
        {
            return 0;
        }
        m_source.GetGlyphMetrics(id.Value, RasterSize(pixelSize), out int advance, out _, out _, out _, out _);
        return advance;
    }

    /// <summary>The ink box of a codepoint relative to the pen on the baseline (y down, pixels); empty for glyphs with no ink.</summary>
    public Rectangle Box(int codepoint, int pixelSize)
    {
        int? id = m_source.GetGlyphId(codepoint) ?? m_source.GetGlyphId(' ');
        if (id == null)
        {
            return Rectangle.Empty;
        }
        m_source.GetGlyphMetrics(id.Value, RasterSize(pixelSize), out _, out int x0, out int y0, out int x1, out int y1);
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : Rectangle.Empty;
    }

    /// <summary>Pair adjustment between two codepoints at a pixel size.</summary>
    public float Kerning(int previous, int codepoint, int pixelSize)
    {
        int? a = m_source.GetGlyphId(previous);
        int? b = m_source.GetGlyphId(codepoint);
        return a is null || b is null ? 0 : m_source.GetGlyphKernAdvance(a.Value, b.Value, RasterSize(pixelSize));
    }

    /// <summary>The rasterized glyph: rendered into an atlas on first use, then cached.</summary>
    public GlyphImage Glyph(GraphicsDevice device, int codepoint, int pixelSize)
    {
        if (m_images.TryGetValue((codepoint, pixelSize), out var image))
        {
            return image;
        }
        var font = m_system.GetFont(RasterSize(pixelSize));
        m_probe.Begin(device);
        font.DrawText(m_probe, char.ConvertFromUtf32(codepoint), Vector2.Zero, Color.White);
        image = m_probe.Texture == null
            ? new GlyphImage(null, Vector2.Zero, Vector2.Zero, Rectangle.Empty)
            : new GlyphImage(m_probe.Texture, m_probe.TopLeft.TextureCoordinate, m_probe.BottomRight.TextureCoordinate, Box(codepoint, pixelSize));
        m_images[(codepoint, pixelSize)] = image;
        return image;
    }

    public void Dispose() => m_system.Dispose();

    /// <summary>The size FontStashSharp is asked for: the full height that gives this em size.</summary>
    private float RasterSize(int emPixels) => emPixels * m_heightPerEm;

    /// <summary>Keeps the font source the font system loads, so metrics come from the same parsed font.</summary>
    private sealed class SourceKeepingLoader(IFontLoader inner) : IFontLoader
    {
        public IFontSource? Source { get; private set; }

        public IFontSource Load(byte[] data) => Source = inner.Load(data);
    }

    /// <summary>Catches the one quad FontStashSharp emits for a single glyph.</summary>
    private sealed class GlyphProbe : IFontStashRenderer2
    {
        public GraphicsDevice GraphicsDevice { get; private set; } = null!;

        public Texture2D? Texture { get; private set; }

        public VertexPositionColorTexture TopLeft { get; private set; }

        public VertexPositionColorTexture BottomRight { get; private set; }

        public void Begin(GraphicsDevice device)
        {
            GraphicsDevice = device;
            Texture = null;
        }

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
            Texture = texture;
            TopLeft = topLeft;
            BottomRight = bottomRight;
        }
    }
}
