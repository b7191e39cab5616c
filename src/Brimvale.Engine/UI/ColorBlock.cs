namespace Brimvale.Engine.UI;

/// <summary>The tints a selectable gives its target graphic in each state, and how fast it fades between them.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;

    /// <summary>Every tint is multiplied by this (1 to 5), to tint brighter than white.</summary>
    public float colorMultiplier;

    /// <summary>Seconds a change of tint takes, in real time.</summary>
    public float fadeDuration;

    public ColorBlock()
    {
        normalColor = Color.white;
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f);
        pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1f);
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f);
        disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f);
        colorMultiplier = 1f;
        fadeDuration = 0.1f;
    }

    public static ColorBlock defaultColorBlock => new();

    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor
        && selectedColor == other.selectedColor && disabledColor == other.disabledColor
        && colorMultiplier == other.colorMultiplier && fadeDuration == other.fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
