using System.Numerics;

namespace Brimvale.Engine;

/// <summary>How an immediate-mode label looks: font size, colour, alignment, wrapping, rich text and an offset of its content.</summary>
public sealed class GUIStyle
{
    /// <summary>The size used when <see cref="fontSize"/> is 0.</summary>
    public const int DEFAULT_FONT_SIZE = 14;

    public GUIStyle()
    {
    }

    public GUIStyle(GUIStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        fontSize = other.fontSize;
        textColor = other.textColor;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        richText = other.richText;
        contentOffset = other.contentOffset;
    }

    /// <summary>0 for the default size.</summary>
    public int fontSize { get; set; }

    public Color textColor { get; set; } = Color.white;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public bool wordWrap { get; set; } = true;

    public bool richText { get; set; } = true;

    /// <summary>Where the content sits from the label's corner, in pixels (y down).</summary>
    public Vector2 contentOffset { get; set; }

    internal int effectiveFontSize => fontSize > 0 ? fontSize : DEFAULT_FONT_SIZE;

    /// <summary>The size the content takes on one line per line break, tags read as rich text when <see cref="richText"/>.</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return GUI.Measure(this, content.text);
    }
}
