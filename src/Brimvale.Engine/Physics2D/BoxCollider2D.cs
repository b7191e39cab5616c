using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A 2D box region on an object: <see cref="size"/> and <see cref="offset"/> in the object's local units,
/// placed by its transform. Its world box is the axis-aligned box around the turned and scaled region.
/// </summary>
public sealed class BoxCollider2D : Behaviour
{
    [SerializeField]
    public Vector2 size { get; set; } = Vector2.One;

    [SerializeField]
    public Vector2 offset { get; set; }

    /// <summary>The world-space box around the region; its z extent is 0, at the object's z.</summary>
    public Bounds bounds
    {
        get
        {
            Matrix4x4 world = transform.localToWorldMatrix;
            Vector2 half = size * 0.5f;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int corner = 0; corner < 4; corner++)
            {
                var local = new Vector3(offset.X + ((corner & 1) == 0 ? -half.X : half.X), offset.Y + ((corner & 2) == 0 ? -half.Y : half.Y), 0f);
                Vector3 p = Vector3.Transform(local, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var box = new Bounds();
            box.SetMinMax(min, max);
            return box;
        }
    }

    /// <summary>Whether a world point (its z ignored) lies in the region.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Vector3 local = transform.InverseTransformPoint(new Vector3(point, transform.position.Z));
        Vector2 half = size * 0.5f;
        return MathF.Abs(local.X - offset.X) <= half.X && MathF.Abs(local.Y - offset.Y) <= half.Y;
    }
}
