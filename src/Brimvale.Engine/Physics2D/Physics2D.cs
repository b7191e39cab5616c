using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Queries over the enabled 2D regions of the active objects, in scene order.</summary>
public static class Physics2D
{
    /// <summary>The first region holding the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point) => OverlapPointAll(point).FirstOrDefault();

    public static Collider2D[] OverlapPointAll(Vector2 point) =>
        [.. EngineObject.FindObjectsOfType<Collider2D>().Where(c => c.OverlapPoint(point))];

    /// <summary>The first region the circle touches, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 centre, float radius) => OverlapCircleAll(centre, radius).FirstOrDefault();

    public static Collider2D[] OverlapCircleAll(Vector2 centre, float radius) =>
        [.. EngineObject.FindObjectsOfType<Collider2D>().Where(c => c.OverlapCircle(centre, radius))];
}
