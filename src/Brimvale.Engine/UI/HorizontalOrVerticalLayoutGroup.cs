/*
 * Lays children out in two steps per axis (0 horizontal, 1 vertical). CalculateLayoutInput
 * measures the children and stores their sizes and the group totals, which the GetTotal methods
 * return. SetLayoutAlongAxis then reads those stored values to place the children, so it must
 * follow a calculation for the same axis and the same children. Both steps treat the axis the
 * children run along differently from the one across it, as isVertical decides.
 */
namespace Brimvale.Engine.UI;

/// <summary>
/// Children in one row or column with <see cref="spacing"/> between them. With child control on an
/// axis a child gets a size between its minimum and preferred ones, plus a share of the space left
/// by its flexible size; without, it keeps its size. Force-expand counts every child as flexible.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Indexed by axis, then by child. The arrays grow but do not shrink, so entries past the
    /// current child count are stale and must not be read.
    /// </summary>
    private readonly ChildSize[][] m_childSizes = [[], []];
    private readonly ChildSize[] m_totals = new ChildSize[2];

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

    public override float GetTotalMinSize(int axis) => m_totals[axis].min;

    public override float GetTotalPreferredSize(int axis) => m_totals[axis].preferred;

    public override float GetTotalFlexibleSize(int axis) => m_totals[axis].flexible;

    public override void CalculateLayoutInput(int axis)
    {
        base.CalculateLayoutInput(axis);
        List<RectTransform> children = rectChildren;
        if (m_childSizes[axis].Length < children.Count)
        {
            m_childSizes[axis] = new ChildSize[Math.Max(children.Count, m_childSizes[axis].Length * 2)];
        }
        ChildSize[] sizes = m_childSizes[axis];
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float totalMin = pad, totalPreferred = pad, totalFlexible = 0f;
        // True across the line of children: the width of a column or the height of a row. There
        // the largest child decides the totals; along the line the sizes add up.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < children.Count; i++)
        {
            ChildSize size = sizes[i] = Measure(children[i], axis);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(size.min + pad, totalMin);
                totalPreferred = Math.Max(size.preferred + pad, totalPreferred);
                totalFlexible = Math.Max(size.flexible, totalFlexible);
            }
            else
            {
                totalMin += size.min + spacing;
                totalPreferred += size.preferred + spacing;
                totalFlexible += size.flexible;
            }
        }
        // The loop added a gap after every child, so the last is taken back: three children of 50
        // with spacing 10 and padding 20 total 190. Without children only the padding remains.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Preferred is kept at or above the minimum, so the interpolation in SetLayoutAlongAxis
        // never divides by a negative range.
        m_totals[axis] = new ChildSize(totalMin, Math.Max(totalMin, totalPreferred), totalFlexible);
    }

    public override void SetLayoutAlongAxis(int axis)
    {
        List<RectTransform> children = rectChildren;
        ChildSize[] sizes = m_childSizes[axis];
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        if (isVertical ^ (axis == 1))
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < children.Count; i++)
            {
                ChildSize child = sizes[i];
                // Across the line each child is sized on its own. With 200 available and 20 of
                // padding, a flexible child takes 180, while one with a preferred size of 60 stays
                // at 60.
                float required = Math.Clamp(inner, child.min, child.flexible > 0f ? size : child.preferred);
                Place(children[i], axis, GetStartOffset(axis, required), required, control);
            }
            return;
        }
        ChildSize total = m_totals[axis];
        float position = axis == 0 ? padding.left : padding.top;
        float flexibleShare = 0f;
        // Space beyond the preferred total either goes to flexible children or, when there are
        // none, shifts the whole line by the alignment. A surplus of 60 over flexible sizes 1 and
        // 2 gives a share of 20, so they gain 20 and 40.
        float surplus = size - total.preferred;
        if (surplus > 0f)
        {
            if (total.flexible == 0f)
            {
                position = GetStartOffset(axis, total.preferred - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else
            {
                flexibleShare = surplus / total.flexible;
            }
        }
        // How far children grow from minimum to preferred: with totals of 100 and 200, a size of
        // 150 gives 0.5. Equal totals are caught first to avoid dividing by zero.
        float towardsPreferred = total.min == total.preferred ? 0f : Math.Clamp((size - total.min) / (total.preferred - total.min), 0f, 1f);
        for (int i = 0; i < children.Count; i++)
        {
            ChildSize child = sizes[i];
            float childSize = child.min + (child.preferred - child.min) * towardsPreferred + child.flexible * flexibleShare;
            Place(children[i], axis, position, childSize, control);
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
        // An uncontrolled child keeps its size and is aligned inside its cell: 40 wide in a cell
        // of 100 at alignment 0.5 moves in by 30.
        float own = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
        SetChildAlongAxis(child, axis, position + (cell - own) * GetAlignmentOnAxis(axis));
    }

    private ChildSize Measure(RectTransform child, int axis)
    {
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float min, preferred, flexible;
        if (control)
        {
            (min, preferred, flexible) = LayoutUtility.GetSizes(child, axis);
        }
        else
        {
            // Equal minimum and preferred sizes keep an uncontrolled child's cell from shrinking
            // below the child.
            min = preferred = axis == 0 ? child.sizeDelta.X : child.sizeDelta.Y;
            flexible = 0f;
        }
        // Force-expand raises the flexible size to at least 1 and keeps a larger one, so it also
        // widens the cells of uncontrolled children, though not the children themselves.
        return new ChildSize(min, preferred, expand ? Math.Max(flexible, 1f) : flexible);
    }

    private readonly record struct ChildSize(float min, float preferred, float flexible);
}
