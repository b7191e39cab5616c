using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// Places and sizes the active children of its rect (those without an ignoring
/// <see cref="LayoutElement"/>) inside its <see cref="padding"/>, aligned by
/// <see cref="childAlignment"/>. The outermost group of a tree lays out the whole tree once a frame
/// after LateUpdate has moved things; <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>
/// does it at once. Laid-out children are anchored at the group's upper-left corner.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class LayoutGroup : MonoBehaviour
{
    [SerializeField]
    public RectOffset padding { get; set; } = new();

    [SerializeField]
    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children this group lays out, in sibling order, as of the last <see cref="CalculateLayoutInput"/>.</summary>
    protected List<RectTransform> rectChildren { get; } = new();

    /// <summary>The sizes the group asks for along an axis, as of the last <see cref="CalculateLayoutInput"/>.</summary>
    public abstract float GetTotalMinSize(int axis);

    public abstract float GetTotalPreferredSize(int axis);

    public abstract float GetTotalFlexibleSize(int axis);

    /// <summary>
    /// Works out what the group asks for along one axis from its children. A layout runs it for
    /// inner groups before outer ones, so that an outer group reads its inner groups' sizes.
    /// </summary>
    public virtual void CalculateLayoutInput(int axis)
    {
        rectChildren.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            Transform child = transform.GetChild(i);
            if (child is RectTransform rt && child.gameObject.activeInHierarchy
                && !(child.GetComponent<LayoutElement>() is { } e && e.isActiveAndEnabled && e.ignoreLayout))
            {
                rectChildren.Add(rt);
            }
        }
    }

    /// <summary>Sets the children's positions and sizes along one axis (0 horizontal, 1 vertical).</summary>
    public abstract void SetLayoutAlongAxis(int axis);

    protected override void LateUpdate()
    {
        if (IsOutermost())
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);
        }
    }

    /// <summary>Where content of this size starts along the axis, from the upper-left inner corner, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>Puts a child at <paramref name="position"/> from the group's upper-left corner along the axis; with a size, sizes it too.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        Vector2 sizeDelta = child.sizeDelta;
        if (size is float s)
        {
            sizeDelta = axis == 0 ? new Vector2(s, sizeDelta.Y) : new Vector2(sizeDelta.X, s);
            child.sizeDelta = sizeDelta;
        }
        Vector2 anchored = child.anchoredPosition;
        child.anchoredPosition = axis == 0
            ? new Vector2(position + sizeDelta.X * child.pivot.X, anchored.Y)
            : new Vector2(anchored.X, -position - sizeDelta.Y * (1f - child.pivot.Y));
    }

    private bool IsOutermost()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            if (t.GetComponent<LayoutGroup>() is { } group && group.isActiveAndEnabled)
            {
                return false;
            }
        }
        return true;
    }
}
