namespace Brimvale.Engine.UI;

/// <summary>
/// Where one character of a label is drawn: its quad in the label's local space (the rect
/// transform's space, pivot at the origin), colour, size, line, and whether a reveal shows it yet.
/// An inline sprite is a character whose <paramref name="sprite"/> is drawn in its quad instead of a
/// glyph; <paramref name="material"/> is the font material its run names, if one was found.
/// </summary>
public readonly record struct CharacterGeometry(int index, string character, int line, Rect quad, Color color, int fontSize, bool bold, bool italic, bool visible,
    Sprite? sprite = null, Material? material = null);
