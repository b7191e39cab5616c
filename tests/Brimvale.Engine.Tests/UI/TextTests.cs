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
        Assert.Equal(6, m_label.characterCount);
        Assert.Equal(2, layout.lineCount);
        CharacterGeometry wide = layout.characters[2];
        Assert.Equal(Color.red, wide.color);
        Assert.Equal(new Rect(-30, 30, 20, 20), wide.quad);
        Assert.Equal(new Rect(-50, 10, 10, 20), layout.characters[4].quad);
        Assert.All(layout.characters.Where(c => c.character != "\n"), c => Assert.True(c.visible));

        m_label.maxVisibleCharacters = 2;
        Assert.Equal(new[] { true, true, false, false, false, false }, m_label.GetLayout().characters.Select(c => c.visible));
    }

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
        m_label.text = new string('x', 25);
        Assert.Equal(3, m_label.GetLayout().lineCount);
        Assert.Equal(60, m_label.preferredHeight);
        m_label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, m_label.GetLayout().lineCount);
        Assert.Equal(250, m_label.preferredWidth);
    }

    [Fact]
    public void A_colour_change_rebuilds_the_runs()
    {
        m_label.text = "a<color=#00ff00>b</color>";
        m_label.color = Color.blue;
        Assert.Equal(new[] { Color.blue, Color.green }, m_label.runs.Select(r => r.color));
        m_label.fontStyle = FontStyle.Bold;
        Assert.All(m_label.runs, r => Assert.True(r.bold));
    }
}
