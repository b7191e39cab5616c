/*
 * Places the polygon's points in the world again for each query, so edits to the points, the
 * offset or the transform count at once. A circle overlaps when its centre is inside the outline
 * or an edge comes within its radius.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>A 2D region inside a closed outline of points in the object's local units.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField]
    public Vector2[] points { get; set; } = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    public override Bounds bounds => Around(WorldPoints());

    public override bool OverlapPoint(Vector2 point) => Inside(WorldPoints(), point);

    public override bool OverlapCircle(Vector2 centre, float radius)
    {
        Vector2[] outline = WorldPoints();
        if (Inside(outline, centre))
        {
            return true;
        }
        for (int i = 0; i < outline.Length; i++)
        {
            if (DistanceToSegment(centre, outline[i], outline[(i + 1) % outline.Length]) <= radius)
            {
                return true;
            }
        }
        return false;
    }

    internal override Vector2[] WorldOutline() => WorldPoints();

    /// <summary>
    /// The offset is added before the transform, so it turns and scales with the object.
    /// </summary>
    private Vector2[] WorldPoints()
    {
        var outline = new Vector2[points.Length];
        for (int i = 0; i < outline.Length; i++)
        {
            outline[i] = ToWorld(points[i] + offset);
        }
        return outline;
    }

    // Even-odd rule: a point is inside when a ray from it crosses the outline an odd number of times.
    private static bool Inside(Vector2[] outline, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            Vector2 a = outline[i], b = outline[j];
            // The first test passes only when the edge's ends lie on different sides of p.Y, so
            // level edges are skipped and the division never meets a zero height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float length = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment; an edge of zero length is measured from
        // a.
        float t = length > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
