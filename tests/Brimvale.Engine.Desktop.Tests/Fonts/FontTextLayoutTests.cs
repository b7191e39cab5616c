using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Desktop.Tests.Fonts;

/// <summary>The real-font layout of labels, checked on the character geometry (no drawing needed).</summary>
public sealed class FontTextLayoutTests : RenderTest
{
    [Fact]
    public void Latin_text_breaks_between_words_and_a_word_too_long_for_a_line_breaks_inside()
    {
        float twoWords = Width("hello world");
        var label = Label("hello world again", width: twoWords + 2);

        // The space at the break stays at the end of the first line, so no character is lost from
        // the layout.
        Assert.Equal("hello world |again", Lines(label));

        label.text = "abcdefghijklmnop";
        label.rectTransform.sizeDelta = new Vector2(Width("abcdefgh") + 1, 200);
        Assert.Equal("abcdefgh|ijklmnop", Lines(label));
    }

    [Fact]
    public void CJK_text_breaks_between_any_two_characters_and_new_lines_always_break()
    {
        var label = Label("一二三四五", width: Width("一二") + 1);

        Assert.Equal("一二|三四|五", Lines(label));

        label.text = "一\n二三";
        label.rectTransform.sizeDelta = new Vector2(500, 200);
        // The new line character stays in the layout, on the line it ends, but is not visible.
        Assert.Equal("一\n|二三", Lines(label));
        Assert.False(label.GetLayout().characters[1].visible);
    }

    [Theory]
    [InlineData("一二三，四五", "一二|三，四|五")] // a comma never starts a line: the character before it comes along
    [InlineData("一二《三》", "一二|《三》")] // an opening bracket never ends a line
    [InlineData("一二三。", "一二|三。")] // the line before would keep one character: it stays so
    [InlineData("一二三四。", "一二|三四。")] // a paragraph does not end on one character and its full stop
    [InlineData("一二三四五。", "一二三|四五。")] // a last line of more than one character stays
    [InlineData("一二三四。\n五", "一二|三四。\n|五")] // paragraph by paragraph
    public void Lines_keep_closing_punctuation_off_their_start_and_opening_punctuation_off_their_end(string text, string lines)
    {
        // Three characters fit. In "一二三，四五" a plain break would put the comma first on the second
        // line, so 三 moves down with it and the first line keeps only two.
        var label = Label(text, width: Width("一二三") + 1);

        Assert.Equal(lines, Lines(label));
    }

    [Fact]
    public void Alignment_places_what_is_seen_so_trailing_spaces_do_not_shift_centred_text()
    {
        var label = Label("中文", width: 300);
        label.alignment = TextAnchor.UpperCenter;
        float left = label.GetLayout().characters[0].quad.xMin;

        label.text = "中文   ";
        // The first glyph stays put, so the three added spaces are not counted in the width being
        // centred.
        Assert.Equal(left, label.GetLayout().characters[0].quad.xMin, 2);

        label.alignment = TextAnchor.UpperRight;
        var last = label.GetLayout().characters[1].quad;
        // A small gap is allowed, since a glyph's ink may stop short of its advance.
        Assert.InRange(label.rectTransform.rect.xMax - last.xMax, 0f, 4f);
    }

    [Fact]
    public void Lines_stack_by_the_font_line_height_and_line_spacing_and_give_the_preferred_size()
    {
        var label = Label("一\n一\n一", width: 300);
        var single = Label("一", width: 300);

        var layout = label.GetLayout();
        float lineHeight = single.preferredHeight;
        Assert.Equal(3, layout.lineCount);
        Assert.Equal(3 * lineHeight, label.preferredHeight, 2);
        // y grows upwards, so the first line has the larger yMin; character 2 is the second 一, as
        // character 1 is the line break.
        Assert.Equal(lineHeight, layout.characters[0].quad.yMin - layout.characters[2].quad.yMin, 1); // the same glyph one line down
        Assert.InRange(layout.preferredSize.X, 18f, 26f);

        label.lineSpacing = 1.5f;
        // Spacing applies to all three lines, the last included: 3 * 1.5 = 4.5 line heights.
        Assert.Equal(4.5f * lineHeight, label.preferredHeight, 1);
    }

    [Fact]
    public void Quads_are_in_canvas_units_whatever_the_canvas_scale()
    {
        var unscaled = Label("中", width: 300).GetLayout().characters[0].quad;
        var scaled = Label("中", width: 300);
        scaled.canvas!.scaleFactor = 2f;
        // Asks for a rebuild after the scale change, so that the layout is not read from before
        // it.
        scaled.SetVerticesDirty();

        var quad = scaled.GetLayout().characters[0].quad;

        // If the scale of 2 leaked into the geometry, the quad would be about twice as wide, far
        // outside one unit.
        Assert.InRange(quad.width, unscaled.width - 1f, unscaled.width + 1f);
        Assert.InRange(quad.height, unscaled.height - 1f, unscaled.height + 1f);
    }

    private static Text Label(string text, float width, int size = 20)
    {
        var label = Element<Text>(OverlayCanvas(), 0, 0, width, 200, "Label");
        label.text = text;
        label.fontSize = size;
        return label;
    }

    /// <summary>
    /// The 10000-wide label keeps the text on one line, so its preferred width is the full width of
    /// the string.
    /// </summary>
    private static float Width(string text) => Label(text, width: 10000).GetLayout().preferredSize.X;

    /// <summary>The characters by line, lines joined with '|'.</summary>
    private static string Lines(Text label) => string.Join("|",
        label.GetLayout().characters.GroupBy(c => c.line).OrderBy(g => g.Key).Select(g => string.Concat(g.Select(c => c.character))));
}
