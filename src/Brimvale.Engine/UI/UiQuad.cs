using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// One quad of a UI graphic in its rect's local space (y up), with texture coordinates in the
/// engine's convention (v up). Corners: top left, top right, bottom left, bottom right; a triangle
/// repeats a corner.
/// </summary>
public readonly record struct UiQuad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomLeft, Vector2 BottomRight,
    Vector2 UvTopLeft, Vector2 UvTopRight, Vector2 UvBottomLeft, Vector2 UvBottomRight)
{
    /// <summary>An axis-aligned quad over <paramref name="min"/>..<paramref name="max"/> with texture coordinates uvMin..uvMax.</summary>
    public static UiQuad Box(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax) =>
        new(new Vector2(min.X, max.Y), max, min, new Vector2(max.X, min.Y),
            new Vector2(uvMin.X, uvMax.Y), uvMax, uvMin, new Vector2(uvMax.X, uvMin.Y));
}
