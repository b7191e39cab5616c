using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// Shows its children only inside its own rectangle, and lets the pointer reach them only there. The
/// rectangle is taken in world space from the rect's corners, so it clips as drawn while unrotated.
/// </summary>
public sealed class RectMask2D : MonoBehaviour
{
    private static readonly Vector3[] s_corners = new Vector3[4];

    /// <summary>The world rectangle (x and y) of the mask.</summary>
    public Rect worldRect
    {
        get
        {
            ((RectTransform)transform).GetWorldCorners(s_corners);
            float xMin = MathF.Min(s_corners[0].X, s_corners[2].X), xMax = MathF.Max(s_corners[0].X, s_corners[2].X);
            float yMin = MathF.Min(s_corners[0].Y, s_corners[2].Y), yMax = MathF.Max(s_corners[0].Y, s_corners[2].Y);
            return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        }
    }

    /// <summary>Where the masks above <paramref name="t"/> (its own object included) let it show; false when none does.</summary>
    public static bool ClipRectFor(Transform t, out Rect clip)
    {
        clip = default;
        bool clipped = false;
        for (Transform? at = t; at is not null; at = at.parent)
        {
            foreach (Component c in at.gameObject.m_components)
            {
                if (c is RectMask2D { m_destroyed: false } mask && mask.isActiveAndEnabled && at is RectTransform)
                {
                    clip = clipped ? Intersect(clip, mask.worldRect) : mask.worldRect;
                    clipped = true;
                }
            }
        }
        return clipped;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin), yMin = MathF.Max(a.yMin, b.yMin);
        float xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax)), yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
