using System.Numerics;

namespace Brimvale.Engine;

/// <summary>A 2D region on an object, placed by its transform; the z of positions is ignored.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Where the region sits in the object's local units.</summary>
    [SerializeField]
    public Vector2 offset { get; set; }

    /// <summary>The world-space box around the region; its z extent is 0, at the object's z.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether a world point lies in the region.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>Whether a world circle touches the region.</summary>
    public abstract bool OverlapCircle(Vector2 centre, float radius);

    /// <summary>A trigger region reports overlaps but does not block; queries count it only when their filter says so.</summary>
    [SerializeField]
    public bool isTrigger { get; set; }

    /// <summary>
    /// The enabled regions of active objects that overlap this one and pass the filter, in scene
    /// order, written into <paramref name="results"/> as far as it holds them; gives how many.
    /// </summary>
    public int OverlapCollider(ContactFilter2D contactFilter, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int count = 0;
        foreach (Collider2D other in FindObjectsOfType<Collider2D>())
        {
            if (count == results.Length)
            {
                break;
            }
            if (other != this && contactFilter.Accepts(other) && Physics2D.Overlaps(this, other))
            {
                results[count++] = other;
            }
        }
        return count;
    }

    /// <summary>The region's outline in world units, or null for a disc.</summary>
    internal abstract Vector2[]? WorldOutline();

    private protected Vector2 ToWorld(Vector2 local)
    {
        Vector3 p = transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(p.X, p.Y);
    }

    private protected Vector2 ToLocal(Vector2 world)
    {
        Vector3 p = transform.InverseTransformPoint(new Vector3(world, transform.position.Z));
        return new Vector2(p.X, p.Y);
    }

    private protected Bounds Around(ReadOnlySpan<Vector2> worldPoints, float margin = 0f)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector2 p in worldPoints)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        float z = transform.position.Z;
        var box = new Bounds();
        box.SetMinMax(new Vector3(min - new Vector2(margin), z), new Vector3(max + new Vector2(margin), z));
        return box;
    }
}
