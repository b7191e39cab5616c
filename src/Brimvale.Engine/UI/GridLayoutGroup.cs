/*
 * Places children by index arithmetic: CellCounts settles how many columns and rows there are, and
 * SetLayoutAlongAxis turns a child's index into a column and row and positions it on one axis (0
 * horizontal, 1 vertical). Preferred reports the group's own size from the same constraint. With
 * the Flexible constraint the counts are read from the current rect, so the width must be final
 * before the vertical size is asked for.
 */
using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// Children in cells of one size, filled row by row (or column by column) from
/// <see cref="startCorner"/>; the number of columns or rows is fixed by <see cref="constraint"/>
/// or follows from the group's size.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric order matters: SetLayoutAlongAxis reads value % 2 as right and value / 2 as
    /// lower, so LowerRight (3) gives 1 and 1.
    /// </summary>
    public enum Corner
    {
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    [SerializeField]
    public Vector2 cellSize { get; set; } = new(100f, 100f);

    [SerializeField]
    public Vector2 spacing { get; set; }

    [SerializeField]
    public Corner startCorner { get; set; }

    [SerializeField]
    public Axis startAxis { get; set; }

    [SerializeField]
    public Constraint constraint { get; set; }

    [SerializeField]
    public int constraintCount { get; set; } = 2;

    public override float GetTotalMinSize(int axis) => Preferred(axis, minimum: true);

    public override float GetTotalPreferredSize(int axis) => Preferred(axis, minimum: false);

    public override float GetTotalFlexibleSize(int axis) => 0f;

    public override void SetLayoutAlongAxis(int axis)
    {
        List<RectTransform> children = rectChildren;
        int count = children.Count;
        if (count == 0)
        {
            return;
        }
        (int countX, int countY) = CellCounts(count);
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (startAxis == Axis.Horizontal)
        {
            perMainAxis = countX;
            // A line holds no more cells than there are children, so alignment measures the block
            // in use. Five children at three per row give 3 by 2 cells; two children give 2 by 1.
            actualX = Math.Clamp(countX, 1, count);
            actualY = Math.Clamp(countY, 1, CeilDiv(count, perMainAxis));
        }
        else
        {
            perMainAxis = countY;
            actualY = Math.Clamp(countY, 1, count);
            actualX = Math.Clamp(countX, 1, CeilDiv(count, perMainAxis));
        }
        float cell = axis == 0 ? cellSize.X : cellSize.Y;
        float gap = axis == 0 ? spacing.X : spacing.Y;
        int cells = axis == 0 ? actualX : actualY;
        // The block has one gap fewer than cells: three cells of 100 with gaps of 10 take 320.
        float start = GetStartOffset(axis, cells * cell + (cells - 1) * gap);
        for (int i = 0; i < count; i++)
        {
            // With three per row, child 4 lands in column 1, row 1. A right or lower start corner
            // then mirrors the index within the used cells, so column 0 of 3 becomes 2.
            int x = startAxis == Axis.Horizontal ? i % perMainAxis : i / perMainAxis;
            int y = startAxis == Axis.Horizontal ? i / perMainAxis : i % perMainAxis;
            if (cornerX == 1)
            {
                x = actualX - 1 - x;
            }
            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }
            SetChildAlongAxis(children[i], axis, start + (cell + gap) * (axis == 0 ? x : y), cell);
        }
    }

    private (int x, int y) CellCounts(int count)
    {
        // Keeps a zero or negative count from reaching the divisions.
        int limit = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                return (limit, CeilDiv(count, limit));
            case Constraint.FixedRowCount:
                return (CeilDiv(count, limit), limit);
        }
        Rect rect = rectTransform.rect;
        // One spacing is added because n cells have n - 1 gaps: width 320 without padding, cell
        // 100 and spacing 10 give 330 / 110 = 3. The 0.001 keeps rounding from dropping a cell
        // that fits exactly. A cell step of zero or less means no limit, marked by int.MaxValue.
        int x = cellSize.X + spacing.X <= 0f ? int.MaxValue
            : Math.Max(1, (int)MathF.Floor((rect.width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        int y = cellSize.Y + spacing.Y <= 0f ? int.MaxValue
            : Math.Max(1, (int)MathF.Floor((rect.height - padding.vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        return (x, y);
    }

    /// <summary>
    /// The minimum flag matters only for the width of a Flexible grid: one column at least, a
    /// roughly square block preferred, so 10 children ask for 4 columns.
    /// </summary>
    private float Preferred(int axis, bool minimum)
    {
        int count = rectChildren.Count;
        int limit = Math.Max(1, constraintCount);
        int cells;
        if (axis == 0)
        {
            cells = constraint switch
            {
                Constraint.FixedColumnCount => limit,
                Constraint.FixedRowCount => CeilDiv(count, limit),
                _ => minimum ? 1 : (int)MathF.Ceiling(MathF.Sqrt(count)),
            };
            // Takes off the gap after the last cell; the floor of 0 covers a grid with no cells,
            // where only that subtraction would remain.
            return padding.horizontal + Math.Max(0, cells * (cellSize.X + spacing.X) - spacing.X);
        }
        cells = constraint switch
        {
            Constraint.FixedColumnCount => CeilDiv(count, limit),
            Constraint.FixedRowCount => limit,
            _ => CeilDiv(count, CellCounts(count).x),
        };
        return padding.vertical + Math.Max(0, cells * (cellSize.Y + spacing.Y) - spacing.Y);
    }

    /// <summary>
    /// Rounds up, so 7 over 3 is 3. An unlimited divisor is handled apart because a + b - 1 would
    /// overflow; it gives one line, or none for no items.
    /// </summary>
    private static int CeilDiv(int a, int b) => b <= 0 || b == int.MaxValue ? Math.Min(a, 1) : (a + b - 1) / b;
}
