/*
 * Checks how RichText.Parse splits marked-up text into runs that share one style. Both theories
 * flatten the runs into one string, so text, order and style are compared together; the first
 * covers colour, size, bold and italic, the second sprites and font materials. The last test
 * covers parsing with tags switched off and the stripping of tags.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static readonly Color s_base = Color.white;

    /// <summary>
    /// Closing a tag returns to the enclosing value, not the base: after the inner size of 10 the
    /// text is 30 again, not 20. Malformed, unknown or stray tags stay in the text without
    /// splitting the run, and a tag pair around nothing yields no run.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // input -> runs written as text|#colour|size|b|i, separated by " ; "
        { "plain", "plain|#FFFFFFFF|20||" },
        { "a<color=#ff0000>red</color>b", "a|#FFFFFFFF|20|| ; red|#FF0000FF|20|| ; b|#FFFFFFFF|20||" },
        { "<color=#00ff0080>half</color>", "half|#00FF0080|20||" },
        { "<size=30>big<size=10>small</size>big</size>", "big|#FFFFFFFF|30|| ; small|#FFFFFFFF|10|| ; big|#FFFFFFFF|30||" },
        { "<color=red><b>x</b></color><i>y</i>", "x|#FF0000FF|20|b| ; y|#FFFFFFFF|20||i" },
        { "unclosed <color=#0000ff>blue", "unclosed |#FFFFFFFF|20|| ; blue|#0000FFFF|20||" },
        { "stray</color> and <color=#zz>bad</color>", "stray</color> and <color=#zz>bad</color>|#FFFFFFFF|20||" },
        { "1 < 2 > 0 <unknown>", "1 < 2 > 0 <unknown>|#FFFFFFFF|20||" },
        { "<color=#ff0000></color>", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_become_runs_and_anything_else_stays_text(string input, string expected)
    {
        IReadOnlyList<TextRun> runs = RichText.Parse(input, s_base, 20);
        string actual = string.Join(" ; ", runs.Select(r => $"{r.text}|{r.color.ToHtml()}|{r.size}|{(r.bold ? "b" : "")}|{(r.italic ? "i" : "")}"));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A sprite becomes a run of its own holding one placeholder character, U+FFFC, and keeps the
    /// material around it. Names may be quoted or bare, but an empty name or one with a space
    /// leaves the tag as text.
    /// </summary>
    public static TheoryData<string, string> AssetTags => new()
    {
        // input -> runs written as text|sprite|material, separated by " ; "
        { "a<sprite name=\"heart\">b", "a|| ; \uFFFC|heart| ; b||" },
        { "<sprite=\"star\"><sprite=star><sprite name='moon'><sprite name=sun>", "\uFFFC|star| ; \uFFFC|star| ; \uFFFC|moon| ; \uFFFC|sun|" },
        { "<sprite> <sprite name=\"\"> <sprite name=\"a b\"> <sprites=x>", "<sprite> <sprite name=\"\"> <sprite name=\"a b\"> <sprites=x>||" },
        { "<font material=\"Glow\">lit<sprite=s></font> plain", "lit||Glow ; \uFFFC|s|Glow ;  plain||" },
        { "<font material=Glow><font material=Ice>x</font>y</font>", "x||Ice ; y||Glow" },
        { "stray</font> <font=Arial>x", "stray</font> <font=Arial>x||" },
    };

    [Theory]
    [MemberData(nameof(AssetTags))]
    public void Sprite_tags_stand_alone_and_font_materials_apply_to_their_runs(string input, string expected)
    {
        IReadOnlyList<TextRun> runs = RichText.Parse(input, s_base, 20);
        // A missing sprite or material is null and prints as nothing, hence the empty fields in
        // the expected strings.
        Assert.Equal(expected, string.Join(" ; ", runs.Select(r => $"{r.text}|{r.sprite}|{r.material}")));
    }

    [Fact]
    public void With_rich_text_off_tags_are_plain_text()
    {
        IReadOnlyList<TextRun> runs = RichText.Parse("<b>x</b>", s_base, 20, richText: false);
        Assert.Equal("<b>x</b>", Assert.Single(runs).text);
        Assert.Equal("中文red", RichText.Strip("中文<color=red>red</color>"));
    }
}
