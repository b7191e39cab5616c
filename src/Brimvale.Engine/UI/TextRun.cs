namespace Brimvale.Engine.UI;

/// <summary>
/// A stretch of text with one colour, size and style, after rich-text tags are taken out. A run of
/// an inline sprite tag names its <paramref name="sprite"/> and holds one object-replacement
/// character per sprite; <paramref name="material"/> is the font material a tag names, if any.
/// </summary>
public sealed record TextRun(string text, Color color, int size, bool bold, bool italic, string? sprite = null, string? material = null)
{
    /// <summary>The character that stands for an inline sprite in the text.</summary>
    public const string SPRITE_CHARACTER = "\uFFFC";
}
