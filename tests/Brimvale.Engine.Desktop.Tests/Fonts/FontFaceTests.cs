/*
 * Checks FontFace on the machine's CJK font: glyph images, advances and line metrics, and the
 * error for a broken file. Glyphs need a graphics device, so those tests fetch them inside
 * RenderTargets.Render or GraphicsThread.Run, while advances and metrics are read directly. The
 * tests share one lazily loaded face, so its state carries over from one to another.
 */
using Brimvale.Engine.Desktop.Fonts;
using Brimvale.Engine.Desktop.Rendering;
using Microsoft.Xna.Framework;

namespace Brimvale.Engine.Desktop.Tests.Fonts;

using Color = Microsoft.Xna.Framework.Color;

public class FontFaceTests
{
    private static readonly Lazy<FontFace> s_font = new(FontFace.LoadCjk);

    [Theory]
    [InlineData('中', 32)]
    [InlineData('A', 32)]
    [InlineData('界', 13)]
    public void A_glyph_draws_ink_inside_its_box_between_ascent_and_descent(char character, int size)
    {
        var font = s_font.Value;
        var metrics = font.Metrics(size);
        const int BASELINE = 48;
        // Assigned inside the render callback and kept outside it, because the checks below need
        // the glyph's box.
        GlyphImage glyph = default;

        var pixels = RenderTargets.Render(96, 96, device =>
        {
            glyph = font.Glyph(device, character, size);
            var box = glyph.Box;
            using var batcher = new QuadBatcher(device);
            // One unit is one pixel and y grows downwards from the top left, so the glyph's box
            // can be added straight to the pen position (10, BASELINE).
            batcher.Begin(Matrix.CreateOrthographicOffCenter(0, 96, 96, 0, 0, 1));
            batcher.DrawQuad(glyph.Texture!, new Vector3(10 + box.Left, BASELINE + box.Top, 0), new Vector3(10 + box.Right, BASELINE + box.Top, 0),
                new Vector3(10 + box.Left, BASELINE + box.Bottom, 0), new Vector3(10 + box.Right, BASELINE + box.Bottom, 0),
                glyph.TopLeftUv, glyph.BottomRightUv, Color.White);
            batcher.End();
        });

        // The alpha limit leaves out the faint edge pixels of smoothed glyphs.
        var ink = pixels.Bounds(c => c.A > 100);
        Assert.False(ink.IsEmpty);
        Assert.True(pixels.Count(ink, c => c.A > 100) > size, "a glyph has more than a few pixels of ink");
        // The allowed area spans the glyph's box across and ascent to descent down, with one pixel
        // to spare on each side for rounding.
        var line = new Rectangle(10 + glyph.Box.Left - 1, BASELINE - metrics.Ascent - 1, glyph.Box.Width + 2, metrics.Ascent + metrics.Descent + 2);
        Assert.True(line.Contains(ink), $"ink {ink} lies inside {line}");
        // The range fits both narrow Latin and full-width Chinese characters; at size 32 it is
        // 12.8 to 38.4.
        Assert.InRange(font.Advance(character, size), size * 0.4f, size * 1.2f);
    }

    [Fact]
    public void A_space_has_an_advance_but_nothing_to_draw()
    {
        var glyph = GraphicsThread.Run(device => s_font.Value.Glyph(device, ' ', 24));

        // Code that draws text must therefore check for a null texture and still move the pen by
        // the advance.
        Assert.Null(glyph.Texture);
        Assert.True(s_font.Value.Advance(' ', 24) > 0);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(40)]
    public void Sizes_are_em_sizes_so_a_Chinese_glyph_advances_by_the_size(int size)
    {
        // Were the size taken as the line height instead, the glyph would come out smaller and
        // miss this one-pixel margin.
        Assert.InRange(s_font.Value.Advance('中', size), size - 1, size + 1);
    }

    [Fact]
    public void Metrics_grow_with_the_size()
    {
        var small = s_font.Value.Metrics(16);
        var large = s_font.Value.Metrics(32);

        Assert.True(large.Ascent > small.Ascent && large.LineHeight > small.LineHeight);
        Assert.True(small.LineHeight >= small.Ascent + small.Descent);
    }

    [Fact]
    public void A_file_that_is_no_font_is_an_error_naming_it()
    {
        // ThrowsAny accepts any exception type, so only the file name in the message is fixed by
        // this test.
        var error = Assert.ThrowsAny<Exception>(() => new FontFace(new byte[100], "broken.ttf"));

        Assert.Contains("broken.ttf", error.Message);
    }
}
