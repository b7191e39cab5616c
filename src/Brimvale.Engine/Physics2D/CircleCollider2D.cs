/*
 * Measures everything in world space from a centre and a radius that are worked out from the
 * transform on each read, so nothing has to be refreshed after a move.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>A 2D disc region; the object's larger x or y scale scales its radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField]
    public float radius { get; set; } = 0.5f;

    public Vector2 worldCentre => ToWorld(offset);

    public float worldRadius
    {
        get
        {
            Vector3 scale = transform.lossyScale;
            // A radius of 0.5 under scale (2, -3) gives 1.5; without Abs, mirroring would shrink
            // it.
            return radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
    }

    public override Bounds bounds => Around([worldCentre], worldRadius);

    internal override Vector2[]? WorldOutline() => null;

    public override bool OverlapPoint(Vector2 point) => Vector2.Distance(point, worldCentre) <= worldRadius;

    public override bool OverlapCircle(Vector2 centre, float radius) => Vector2.Distance(centre, worldCentre) <= worldRadius + radius;
}
