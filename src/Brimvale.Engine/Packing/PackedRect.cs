namespace Brimvale.Engine;

/// <summary>A rectangle placed by <see cref="MaxRectsPacker"/>: its lower-left corner, its size and the caller's id.</summary>
public readonly record struct PackedRect(int x, int y, int width, int height, int id);
