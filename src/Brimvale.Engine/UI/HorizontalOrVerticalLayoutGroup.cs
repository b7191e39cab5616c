namespace Brimvale.Engine.UI;

/// <summary>
/// Children in one row or column with <see cref="spacing"/> between them. With child control on an
/// axis a child gets a size between its minimum and preferred ones, plus a share of the space left
/// by its flexible size; without, it keeps its size. Force-expand counts every child as flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField]
    public float spacing { get; set; }

    [SerializeField]
    public bool childForceExpandWidth { get; set; } = true;

    [SerializeField]
    public bool childForceExpandHeight { get; set; } = true;

    [SerializeField]
    public bool childControlWidth { get; set; }

    [SerializeField]
    public bool childControlHeight { get; set; }

    private protected abstract bool isVertical { get; }

    public override float GetTotalMinSize(int axis) => Totals(axis).min;

    public override float GetTotalPreferredSize(int axis) => Totals(axis).preferred;

    public override float GetTotalFlexibleSize(int axis) => Totals(axis).flexible;

    public override void SetLayoutAlongAxis(int axis)
    {
        List<RectTransform> children = rectChildren;
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (RectTransform child in children)
            {
                (float min, float preferred, float flexible) = ChildSizes(child, axis);
                float required = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required);
                Place(child, axis, start, required, control);
            }
            return;
        }
        (float totalMin, float totalPreferred, float totalFlexible) = Totals(axis, children);
        float position = axis == 0 ? padding.left : padding.top;
        float flexibleShare = 0f;
        float surplus = size - totalPreferred;
        if (surplus > 0f)
        {
            if (totalFlexible == 0f)
            {
                position = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else
            {
                flexibleShare = surplus / totalFlexible;
            }
        }
        float towardsPreferred = totalMin == totalPreferred ? 0f : Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        foreach (RectTransform child in children)
        {
            (float min, float preferred, float flexible) = ChildSizes(child, axis);
            float childSize = min + (preferred - min) * towardsPreferred + flexible * flexibleShare;
            Place(child, axis, position, childSize, control);
            position += childSize + spacing;
        }
    }

    private void Place(RectTransform child, int axis, float position, float cell, bool control)
    {
        if (control)
        {
            SetChildAlongAxis(child, axis, position, cell);
            return;
        }
        float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
        SetChildAlongAxis(child, axis, position + (cell - own) * GetAlignmentOnAxis(axis));
    }

    private (float min, float preferred, float flexible) ChildSizes(RectTransform child, int axis)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float min, preferred, flexible;
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = preferred = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            flexible = 0f;
        }
        if (expand)
        {
            flexible = Math.Max(flexible, 1f);
        }
        return (min, preferred, flexible);
    }

    private (float min, float preferred, float flexible) Totals(int axis) => Totals(axis, rectChildren);

    private (float min, float preferred, float flexible) Totals(int axis, List<RectTransform> children)
    {
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0f;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (RectTransform child in children)
        {
            (float min, float preferred, float flexible) = ChildSizes(child, axis);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + pad, totalMin);
                totalPreferred = Math.Max(preferred + pad, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        return (totalMin, Math.Max(totalMin, totalPreferred), totalFlexible);
    }
}
