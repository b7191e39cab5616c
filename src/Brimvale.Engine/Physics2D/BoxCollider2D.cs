/*
 * Tests points and circles against a box that may be turned and scaled, by moving the query into
 * local space, where the box is axis-aligned.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>A 2D box region: <see cref="size"/> around <see cref="Collider2D.offset"/> in the object's local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField]
    public Vector2 size { get; set; } = Vector2.One;

    public override Bounds bounds
    {
        get
        {
            Vector2 half = size * 0.5f;
            // Under rotation any corner can be the outermost one, so all four go into the bounds.
            Span<Vector2> corners =
            [
                ToWorld(offset - half), ToWorld(offset + half),
                ToWorld(offset + new Vector2(half.X, -half.Y)), ToWorld(offset + new Vector2(-half.X, half.Y)),
            ];
            return Around(corners);
        }
    }

    internal override Vector2[] WorldOutline()
    {
        Vector2 half = size * 0.5f;
        return [ToWorld(offset - half), ToWorld(offset + new Vector2(half.X, -half.Y)), ToWorld(offset + half), ToWorld(offset + new Vector2(-half.X, half.Y))];
    }

    public override bool OverlapPoint(Vector2 point)
    {
        Vector2 local = ToLocal(point) - offset;
        Vector2 half = size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }

    public override bool OverlapCircle(Vector2 centre, float radius)
    {
        Vector2 half = size * 0.5f;
        // Clamping finds a point of the box in local space, but the distance is taken in world
        // space, where the radius is measured.
        Vector2 nearest = Vector2.Clamp(ToLocal(centre), offset - half, offset + half);
        return Vector2.Distance(ToWorld(nearest), centre) <= radius;
    }
}
