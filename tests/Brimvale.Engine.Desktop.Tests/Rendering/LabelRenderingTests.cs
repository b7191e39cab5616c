/*
 * Checks that text drawn through the real font lands where the layout says, in the right colour,
 * style and order. Label builds one text on its own overlay canvas; Render draws it, and the tests
 * look for ink in the pixels, some of them against the layout's character quads, which ToPixels
 * converts from local space to screen pixels. Several tests change one property and render again,
 * so the first picture serves as the baseline. Tolerances allow for blended glyph edges and the
 * gap between ink and quad.
 */
using System.Numerics;
using Brimvale.Engine.UI;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Brimvale.Engine.Desktop.Tests.Rendering;

using EngineColor = Brimvale.Engine.Color;

/// <summary>Labels on a 100 x 100 overlay canvas (one unit, one pixel), white on the black of a screen no camera covers.</summary>
public sealed class LabelRenderingTests : RenderTest
{
    private const int SIZE = 100;
    /// <summary>
    /// Over 96 a channel on average, so faint edge pixels are left out. Pure red sums to 255, under
    /// the limit of 288, so coloured text needs its own test.
    /// </summary>
    private static readonly Func<XnaColor, bool> s_ink = c => c.R + c.G + c.B > 3 * 96;

    /// <summary>
    /// The last two numbers are the corner or centre of the label box, which spans 10..90 both
    /// ways.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 10)]
    [InlineData(TextAnchor.MiddleCenter, 50, 50)]
    [InlineData(TextAnchor.LowerRight, 90, 90)]
    public void Glyphs_land_inside_the_label_rect_where_the_alignment_puts_them(TextAnchor alignment, int nearX, int nearY)
    {
        var label = Label("中文", 20, x: 10, y: 10, width: 80, height: 80);
        label.alignment = alignment;

        var ink = Render(SIZE, SIZE).Bounds(s_ink);

        Assert.True(new Rectangle(10, 10, 80, 80).Contains(ink), $"ink {ink} inside the label");
        Assert.InRange(ink.Width, 30, 44); // two glyphs of about 20 pixels
        Assert.True(Math.Abs(Edge(ink.Left, ink.Right, nearX) - nearX) <= 4 && Math.Abs(Edge(ink.Top, ink.Bottom, nearY) - nearY) <= 6, $"ink {ink} sits near ({nearX}, {nearY})");
    }

    [Fact]
    public void Each_Chinese_character_draws_its_own_glyph_inside_its_quad()
    {
        var label = Label("你好世界", 20);

        var pixels = Render(SIZE, SIZE);

        var characters = label.GetLayout().characters;
        Assert.Equal(4, characters.Count);
        foreach (var character in characters)
        {
            var quad = ToPixels(label, character.quad);
            Assert.True(pixels.Count(quad, s_ink) > 20, $"'{character.character}' has ink in its quad {quad}");
        }
        var all = pixels.Bounds(s_ink);
        // The var pattern matches whatever the union is and only names it, for the check and the
        // message.
        Assert.True(characters.Select(c => ToPixels(label, c.quad)).Aggregate(Rectangle.Union) is var union && Grow(union, 1).Contains(all), $"all ink {all} inside the quads {union}");
    }

    [Fact]
    public void A_reveal_shows_only_the_first_characters()
    {
        var label = Label("你好世界", 20);
        var full = Render(SIZE, SIZE);
        label.maxVisibleCharacters = 2;

        var revealed = Render(SIZE, SIZE);

        // The layout still lists the hidden third character, so its left edge marks where the ink
        // must stop.
        var cut = ToPixels(label, label.GetLayout().characters[2].quad).Left;
        Assert.Equal(0, revealed.Count(new Rectangle(cut, 0, SIZE - cut, SIZE), s_ink));
        Assert.Equal(full.Count(new Rectangle(0, 0, cut, SIZE), s_ink), revealed.Count(new Rectangle(0, 0, cut, SIZE), s_ink));
        label.maxVisibleCharacters = 0;
        Assert.Equal(0, Render(SIZE, SIZE).Count(new Rectangle(0, 0, SIZE, SIZE), s_ink));
    }

    [Fact]
    public void A_label_that_moves_or_changes_its_text_is_drawn_anew()
    {
        var label = Label("中", 20);
        var before = Render(SIZE, SIZE).Bounds(s_ink);

        // Canvas y points up, so -20 moves the ink 20 rows down.
        label.rectTransform.anchoredPosition += new Vector2(30, -20);
        var moved = Render(SIZE, SIZE).Bounds(s_ink);
        label.text = "中中";
        var longer = Render(SIZE, SIZE).Bounds(s_ink);

        Assert.Equal((before.X + 30, before.Y + 20), (moved.X, moved.Y));
        Assert.True(longer.Width > moved.Width * 1.8f, $"two glyphs {longer} against one {moved}");
    }

    [Fact]
    public void Rich_text_colours_and_sizes_apply_to_their_runs()
    {
        Label("<color=#ff0000>红</color><color=#00ff00><size=40>绿</size></color>", 20, height: 60);

        var pixels = Render(SIZE, SIZE);

        var red = pixels.Bounds(c => c.R > 150 && c.G < 80);
        var green = pixels.Bounds(c => c.G > 150 && c.R < 80);
        Assert.False(red.IsEmpty || green.IsEmpty);
        // Right is exclusive, so touching boxes already pass; the extra 1 allows one shared column
        // of blended pixels.
        Assert.True(red.Right <= green.Left + 1, $"red {red} before green {green}");
        Assert.True(green.Height > red.Height * 1.5f, $"the size-40 glyph {green} is taller than the size-20 one {red}");
        // Both sit on one baseline.
        Assert.InRange(green.Bottom - red.Bottom, -3, 3);
    }

    [Fact]
    public void Inline_sprites_draw_in_their_place_between_the_glyphs()
    {
        var magenta = new Texture2D(8, 8);
        magenta.pixelData.Fill(new Color32(255, 0, 255, 255));
        magenta.Apply();
        Text.spriteAssetRequest = (_, _, name) => name == "gem" ? Sprite.Create(magenta) : null;
        var label = Label("中<sprite name=gem>文", 20);

        var pixels = Render(SIZE, SIZE);

        var characters = label.GetLayout().characters;
        // An inline sprite takes one place in the character list, so it is at 1 and the second
        // glyph at 2.
        var sprite = ToPixels(label, characters[1].quad);
        Func<XnaColor, bool> isMagenta = c => c.R > 200 && c.B > 200 && c.G < 60;
        // ToPixels rounds outwards, so a quad can hold more pixels than the sprite fills: 20 x 20
        // in a 21 x 21 box is 400 of 441, over the floor of 330.
        Assert.InRange(pixels.Count(sprite, isMagenta), sprite.Width * sprite.Height * 3 / 4, sprite.Width * sprite.Height);
        Assert.True(Grow(sprite, 1).Contains(pixels.Bounds(isMagenta)), $"the sprite {pixels.Bounds(isMagenta)} stays in its quad {sprite}");
        Assert.True(pixels.Count(ToPixels(label, characters[0].quad), s_ink) > 20 && pixels.Count(ToPixels(label, characters[2].quad), s_ink) > 20);
    }

    [Fact]
    public void A_font_material_colours_its_run()
    {
        var red = new Material(Shader.Find("UI/Default Font")!) { color = new EngineColor(1f, 0f, 0f) };
        Text.fontMaterialRequest = (_, name) => name == "Red" ? red : null;
        // Label sets white, so red ink can only come from the material, and the text after the
        // closing tag must be white again.
        Label("<font material=Red>红</font>白", 20);

        var pixels = Render(SIZE, SIZE);

        var redInk = pixels.Bounds(c => c.R > 150 && c.G < 80 && c.B < 80);
        var whiteInk = pixels.Bounds(c => c.R > 150 && c.G > 150 && c.B > 150);
        Assert.False(redInk.IsEmpty || whiteInk.IsEmpty);
        Assert.True(redInk.Right <= whiteInk.Left + 1, $"red {redInk} before white {whiteInk}");
    }

    [Fact]
    public void Bold_and_italic_labels_draw_heavier_and_slanted_glyphs()
    {
        var label = Label("目", 40, height: 60);
        var plain = Render(SIZE, SIZE);
        label.fontStyle = FontStyle.Bold;
        var bold = Render(SIZE, SIZE);
        label.fontStyle = FontStyle.Italic;
        var italic = Render(SIZE, SIZE);

        var all = new Rectangle(0, 0, SIZE, SIZE);
        Assert.True(bold.Count(all, s_ink) > plain.Count(all, s_ink) * 1.1f, "bold has more ink");
        var glyph = plain.Bounds(s_ink);
        // Slant is measured on the top and bottom quarters of the plain glyph: a lean moves the
        // top by 4 pixels or more while the foot stays almost still.
        var top = new Rectangle(0, glyph.Top, SIZE, glyph.Height / 4);
        var bottom = new Rectangle(0, glyph.Bottom - glyph.Height / 4, SIZE, glyph.Height / 4);
        Assert.True(italic.Bounds(s_ink, top).Left >= plain.Bounds(s_ink, top).Left + 4, "the top of an italic glyph leans right");
        Assert.InRange(italic.Bounds(s_ink, bottom).Left - plain.Bounds(s_ink, bottom).Left, -1, 2);
    }

    [Fact]
    public void A_long_text_wraps_inside_a_narrow_rect_and_overflows_when_told()
    {
        var label = Label("一二三四五六七八", 20, width: 50, height: 90);

        var wrapped = Render(SIZE, SIZE).Bounds(s_ink);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var overflowing = Render(SIZE, SIZE).Bounds(s_ink);

        // Two 20-pixel glyphs fit in 50, so eight take four lines of about 20 pixels, over 60
        // high.
        Assert.True(wrapped.Width <= 50 && wrapped.Height > 60, $"wrapped ink {wrapped}");
        // One line would be about 160 pixels, wider than the screen, so only its height is tested.
        Assert.True(overflowing.Height < 30, $"one line {overflowing}");
    }

    private static Text Label(string text, int size, float x = 0, float y = 0, float width = SIZE, float height = 40)
    {
        // Turns a distance from the top into Element's distance from the bottom: y = 10 with
        // height 80 gives 10, and y = 0 with height 40 gives 60.
        var label = Element<Text>(OverlayCanvas(), x, SIZE - y - height, width, height, "Label");
        label.text = text;
        label.fontSize = size;
        label.color = EngineColor.white;
        return label;
    }

    /// <summary>A rect of the label's local space in screen pixels (y down).</summary>
    private static Rectangle ToPixels(Text label, Rect local)
    {
        var world = label.rectTransform.localToWorldMatrix;
        var min = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), world);
        var max = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), world);
        // Rounds outwards so that partly covered pixels count as inside: 12.3..31.6 becomes
        // 12..32. Only two corners are transformed, so the label must not be rotated.
        int left = (int)MathF.Floor(min.X), right = (int)MathF.Ceiling(max.X);
        // The flip to y down swaps the ends: world 60..80 becomes rows 20..40, so top comes from
        // max.Y.
        int top = (int)MathF.Floor(SIZE - max.Y), bottom = (int)MathF.Ceiling(SIZE - min.Y);
        return new Rectangle(left, top, right - left, bottom - top);
    }

    private static Rectangle Grow(Rectangle r, int by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>The side of a span nearest a point (its middle when the point is in the middle).</summary>
    private static int Edge(int low, int high, int near) => near <= 20 ? low : near >= 80 ? high : (low + high) / 2;
}
