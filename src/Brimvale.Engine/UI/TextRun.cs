namespace Brimvale.Engine.UI;

/// <summary>A stretch of text with one colour, size and style, after rich-text tags are taken out.</summary>
public sealed record TextRun(string text, Color color, int size, bool bold, bool italic);
