using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class TextTests : EngineTest
{
    private readonly Text m_label;

    public TextTests()
    {
        m_label = new GameObject("label").AddComponent<Text>();
        m_label.rectTransform.sizeDelta = new Vector2(100, 100);
        m_label.fontSize = 20;
    }

    [Fact]
    public void Characters_get_quads_colours_and_lines_and_a_reveal_hides_those_past_the_count()
    {
        m_label.text = "ab<color=#ff0000>中</color>\ncd";
        TextLayout layout = m_label.GetLayout();

        Assert.Equal("ab中\ncd", string.Concat(layout.characters.Select(c => c.character)));
        // The line break counts as a character, but the tags do not.
        Assert.Equal(6, m_label.characterCount);
        Assert.Equal(2, layout.lineCount);
        CharacterGeometry wide = layout.characters[2];
        Assert.Equal(Color.red, wide.color);
        // Two letters of 10 precede it, so x is -50 + 20 = -30. The quad's y is its lower edge, 50
        // - 20 = 30 in the first line.
        Assert.Equal(new Rect(-30, 30, 20, 20), wide.quad);
        Assert.Equal(new Rect(-50, 10, 10, 20), layout.characters[4].quad);
        Assert.All(layout.characters.Where(c => c.character != "\n"), c => Assert.True(c.visible));

        m_label.maxVisibleCharacters = 2;
        Assert.Equal(new[] { true, true, false, false, false, false }, m_label.GetLayout().characters.Select(c => c.visible));
    }

    /// <summary>
    /// The block is 40 x 20. Centred it starts at (-20, -10); at the lower right it starts at 50 -
    /// 40 = 10 and rests on the bottom edge, -50.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50, 30)]
    [InlineData(TextAnchor.MiddleCenter, -20, -10)]
    [InlineData(TextAnchor.LowerRight, 10, -50)]
    public void Alignment_places_the_block_in_the_rect(TextAnchor anchor, float x, float y)
    {
        m_label.text = "abcd";
        m_label.alignment = anchor;
        Rect first = m_label.GetLayout().characters[0].quad;
        Assert.Equal((x, y), (first.x, first.y));
    }

    [Fact]
    public void Long_text_wraps_at_the_rect_width_unless_it_may_overflow()
    {
        // At 10 units each, ten characters fit in a line, so 25 need three lines, 60 high. Without
        // wrapping they take one line of 250.
        m_label.text = new string('x', 25);
        Assert.Equal(3, m_label.GetLayout().lineCount);
        Assert.Equal(60, m_label.preferredHeight);
        m_label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, m_label.GetLayout().lineCount);
        Assert.Equal(250, m_label.preferredWidth);
    }

    [Fact]
    public void Inline_sprites_come_from_the_hook_once_per_name_and_sit_in_the_line()
    {
        var sprite = Sprite.Create(new Texture2D(40, 20));
        var asked = new List<(Text label, int code, string name)>();
        Text.spriteAssetRequest = (label, code, name) =>
        {
            asked.Add((label, code, name));
            return name == "wide" ? sprite : null;
        };
        // The widths are 10 + 40 + 10 + 20 = 80, so the last sprite of 40 no longer fits into 100
        // and wraps to the start of the second line, which has index 1.
        m_label.text = "a<sprite name=wide>b<sprite=missing><sprite=wide>";

        CharacterGeometry[] characters = [.. m_label.GetLayout().characters];
        Assert.Equal(5, m_label.characterCount);
        // Changing the text forces a new layout, which must not ask the hook again, not even for
        // the name it answered with null.
        m_label.text += " ";
        m_label.GetLayout();

        Assert.Equal(new[] { (m_label, Text.NameCode("wide"), "wide"), (m_label, Text.NameCode("missing"), "missing") }, asked);
        // Twice as wide as tall: the sprite takes 40 units at font size 20; a missing one keeps a square, unseen.
        Assert.Equal((sprite, new Rect(-40, 30, 40, 20), true), (characters[1].sprite, characters[1].quad, characters[1].visible));
        Assert.Equal(new Rect(10, 30, 20, 20), characters[3].quad);
        Assert.Equal((null, false), (characters[3].sprite, characters[3].visible));
        Assert.Equal(0, characters[2].quad.x);
        Assert.Equal((1, -50f), (characters[4].line, characters[4].quad.x));
    }

    [Fact]
    public void Font_materials_come_from_the_hook_and_reach_their_characters()
    {
        var glow = new Material(Shader.Find("UI/Default")!);
        Text.fontMaterialRequest = (label, name) => label == m_label && name == "Glow" ? glow : null;
        m_label.text = "<font material=Glow>a</font>b<font material=Other>c</font>";

        // The untagged letter and the one whose material the hook does not know both end up with
        // null.
        Assert.Equal(new[] { glow, null, null }, m_label.GetLayout().characters.Select(c => c.material));
    }

    [Fact]
    public void A_hook_that_throws_leaves_the_sprite_out_and_is_logged()
    {
        Text.spriteAssetRequest = (_, _, _) => throw new InvalidOperationException("package gone");
        m_label.text = "<sprite=x>";

        // The exception does not reach the caller: the character keeps its place in the layout but
        // is not visible.
        Assert.False(m_label.GetLayout().characters[0].visible);
        Assert.Contains(logged, l => l.type == LogType.Warning && l.message.Contains("\"x\" could not be loaded: package gone"));
    }

    [Theory]
    [InlineData("plain text", false)]
    [InlineData("<sprite=x>", true)]
    public void A_destroyed_label_that_got_assets_tells_the_release_hook(string text, bool released)
    {
        Text.spriteAssetRequest = (_, _, _) => null;
        var told = new List<Text>();
        Text.assetsReleased = told.Add;
        m_label.text = text;
        // The layout is what makes the label ask for its sprite. The hook answers null, yet having
        // asked is enough for the release hook to be told on destruction.
        m_label.GetLayout();

        EngineObject.DestroyImmediate(m_label.gameObject);

        Assert.Equal(released ? new[] { m_label } : Array.Empty<Text>(), told);
    }

    [Fact]
    public void A_colour_change_rebuilds_the_runs()
    {
        m_label.text = "a<color=#00ff00>b</color>";
        // The new colour reaches only the untagged run, since the tag overrides the label's
        // colour; the bold style below applies to both.
        m_label.color = Color.blue;
        Assert.Equal(new[] { Color.blue, Color.green }, m_label.runs.Select(r => r.color));
        m_label.fontStyle = FontStyle.Bold;
        Assert.All(m_label.runs, r => Assert.True(r.bold));
    }
}
