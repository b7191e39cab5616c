namespace Brimvale.Engine.UI;

/// <summary>Where a label's text sits in its rect, as fractions of the free space.</summary>
public static class TextAlignment
{
    /// <summary>0 puts the text at the left (top), 0.5 centres it, 1 puts it at the right (bottom).</summary>
    public static (float Horizontal, float Vertical) Fractions(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
