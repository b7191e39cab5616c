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

    /// <summary>Whether two regions share any point: outlines that cross or hold one another, or a disc that touches the other.</summary>
    internal static bool Overlaps(Collider2D a, Collider2D b)
    {
        Bounds boxA = a.bounds, boxB = b.bounds;
        if (boxA.max.X < boxB.min.X || boxB.max.X < boxA.min.X || boxA.max.Y < boxB.min.Y || boxB.max.Y < boxA.min.Y)
        {
            return false;
        }
        Vector2[]? outlineA = a.WorldOutline(), outlineB = b.WorldOutline();
        if (outlineA is null)
        {
            var disc = (CircleCollider2D)a;
            return b.OverlapCircle(disc.worldCentre, disc.worldRadius);
        }
        if (outlineB is null)
        {
            var disc = (CircleCollider2D)b;
            return a.OverlapCircle(disc.worldCentre, disc.worldRadius);
        }
        if (outlineA.Any(b.OverlapPoint) || outlineB.Any(a.OverlapPoint))
        {
            return true;
        }
        for (int i = 0; i < outlineA.Length; i++)
        {
            for (int j = 0; j < outlineB.Length; j++)
            {
                if (SegmentsCross(outlineA[i], outlineA[(i + 1) % outlineA.Length], outlineB[j], outlineB[(j + 1) % outlineB.Length]))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        float d1 = Cross(q2 - q1, p1 - q1), d2 = Cross(q2 - q1, p2 - q1);
        float d3 = Cross(p2 - p1, q1 - p1), d4 = Cross(p2 - p1, q2 - p1);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
