using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent's rectangle by anchors (fractions
/// of the parent's rectangle), a pivot (fraction of its own), the pivot's offset from the anchors
/// and a size difference to the anchors' span. The local position follows from these.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);

    /// <summary>Which edge or axis <see cref="SetSizeWithCurrentAnchors"/> and <see cref="SetInsetAndSizeFromParentEdge"/> work on.</summary>
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    public Vector2 anchorMin
    {
        get => m_anchorMin;
        set { m_anchorMin = value; Changed(); }
    }

    public Vector2 anchorMax
    {
        get => m_anchorMax;
        set { m_anchorMax = value; Changed(); }
    }

    public Vector2 pivot
    {
        get => m_pivot;
        set { m_pivot = value; Changed(); }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => m_anchoredPosition;
        set { m_anchoredPosition = value; Changed(); }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(m_anchoredPosition, m_localPosition.Z);
        set
        {
            m_anchoredPosition = new Vector2(value.X, value.Y);
            m_localPosition.Z = value.Z;
            Changed();
        }
    }

    /// <summary>The size minus the span between the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => m_sizeDelta;
        set { m_sizeDelta = value; Changed(); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            Vector2 shift = value - offsetMin;
            m_sizeDelta -= shift;
            m_anchoredPosition += shift * (Vector2.One - m_pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            Vector2 shift = value - offsetMax;
            m_sizeDelta += shift;
            m_anchoredPosition += shift * m_pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space: the pivot is at the origin.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Size();
            return new Rect(-m_pivot * size, size);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            Vector2 xy = AnchorReferencePoint() + m_anchoredPosition;
            return new Vector3(xy, m_localPosition.Z);
        }
        set
        {
            m_anchoredPosition = new Vector2(value.X, value.Y) - AnchorReferencePoint();
            m_localPosition.Z = value.Z;
            Changed();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentRect().size;
        Vector2 delta = m_sizeDelta;
        float span = (i == 0 ? parentSize.X * (m_anchorMax.X - m_anchorMin.X) : parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y));
        if (i == 0)
        {
            delta.X = size - span;
        }
        else
        {
            delta.Y = size - span;
        }
        sizeDelta = delta;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool far = edge is Edge.Right or Edge.Top;
        float anchor = far ? 1f : 0f;
        Vector2 min = m_anchorMin, max = m_anchorMax, position = m_anchoredPosition, delta = m_sizeDelta;
        if (horizontal)
        {
            min.X = max.X = anchor;
            delta.X = size;
            position.X = (far ? -inset - size * (1f - m_pivot.X) : inset + size * m_pivot.X);
        }
        else
        {
            min.Y = max.Y = anchor;
            delta.Y = size;
            position.Y = (far ? -inset - size * (1f - m_pivot.Y) : inset + size * m_pivot.Y);
        }
        m_anchorMin = min;
        m_anchorMax = max;
        m_sizeDelta = delta;
        m_anchoredPosition = position;
        Changed();
    }

    /// <summary>The four corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        Rect r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("The corner array needs room for 4 corners.", nameof(corners));
        }
    }

    private Vector2 Size() => ParentRect().size * (m_anchorMax - m_anchorMin) + m_sizeDelta;

    private Rect ParentRect() => m_parent is RectTransform p ? p.rect : default;

    /// <summary>Where the pivot sits when the anchored position is zero: the pivot's share of the anchors' span in the parent.</summary>
    private Vector2 AnchorReferencePoint()
    {
        Rect parentRect = ParentRect();
        Vector2 anchor = m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot;
        return parentRect.position + parentRect.size * anchor;
    }

    private void Changed() => SetDirty();

    internal override void CopyPoseFrom(Transform source)
    {
        base.CopyPoseFrom(source);
        if (source is RectTransform r)
        {
            m_anchorMin = r.m_anchorMin;
            m_anchorMax = r.m_anchorMax;
            m_pivot = r.m_pivot;
            m_anchoredPosition = r.m_anchoredPosition;
            m_sizeDelta = r.m_sizeDelta;
        }
    }
}
