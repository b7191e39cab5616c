/*
 * Checks where row, column and grid layout groups put their children and what size they give them.
 * Most cases are entries of s_cases: the theory receives a name, looks the entry up, lets Build
 * create the group and its children, runs the optional preparation, forces a rebuild and compares
 * the results. The remaining tests cover the size a grid asks for, nested groups, and layout
 * driven by running frames. Expected positions of placed children are their centres measured from
 * the group's upper-left corner, so y is negative going down.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public sealed class LayoutGroupTests : EngineTest
{
    /// <summary>A group of the given size with children of the given sizes; <paramref name="setUp"/> adds and sets the group.</summary>
    private static (LayoutGroup group, RectTransform[] children) Build(Vector2 size, Vector2[] childSizes, Func<GameObject, LayoutGroup> setUp)
    {
        // The RectTransform must be requested here, since the casts below rely on the transform
        // being one.
        var go = new GameObject("Group", typeof(RectTransform));
        ((RectTransform)go.transform).sizeDelta = size;
        // The group component is added while the object still has no children; anything that needs
        // the children belongs in the case's preparation step.
        LayoutGroup group = setUp(go);
        var children = new RectTransform[childSizes.Length];
        for (int i = 0; i < childSizes.Length; i++)
        {
            var child = new GameObject($"Child{i}", typeof(RectTransform));
            child.transform.SetParent(go.transform, false);
            children[i] = (RectTransform)child.transform;
            children[i].sizeDelta = childSizes[i];
        }
        return (group, children);
    }

    private static Vector2[] Same(int count, float w, float h) => Enumerable.Repeat(new Vector2(w, h), count).ToArray();

    /// <summary>
    /// Only the names go to the test runner, because the entries hold delegates and arrays; the
    /// name also identifies the failing case.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    /// <summary>
    /// Names must be unique: a repeated key in this initialiser replaces the earlier entry without
    /// an error. Positions need one entry per child, ignored ones included, as whole sequences are
    /// compared. A null prepare means no extra components, and null sizes skip the size check. In
    /// the first entry, 300 / 3 gives cells 100 wide, so a 50 wide child in the second is centred
    /// at 100 + 25 = 125.
    /// </summary>
    private static readonly Dictionary<string, (Vector2 size, Vector2[] children, Func<GameObject, LayoutGroup> setUp, Action<RectTransform[]>? prepare, Vector2[] positions, Vector2[]? sizes)> s_cases = new()
    {
        ["row, defaults: cells share the width, children keep their size at the cell's upper left"] = (
            new(300, 100), Same(3, 50, 40), go => go.AddComponent<HorizontalLayoutGroup>(), null,
            [new(25, -20), new(125, -20), new(225, -20)], null),
        ["row, no expansion, spacing, centred"] = (
            new(300, 100), Same(3, 50, 40),
            go =>
            {
                // The row needs 3 * 50 + 2 * 10 = 170, leaving 130. Half of that, 65, comes before
                // the first child, whose centre is then at 65 + 25 = 90; the next ones follow in
                // steps of 60.
                var g = go.AddComponent<HorizontalLayoutGroup>();
                (g.childForceExpandWidth, g.childForceExpandHeight, g.spacing, g.childAlignment) = (false, false, 10, TextAnchor.MiddleCenter);
                return g;
            }, null,
            [new(90, -50), new(150, -50), new(210, -50)], null),
        ["row, controlled widths: preferred sizes, the rest to the flexible child, inside the padding"] = (
            new(300, 100), Same(3, 50, 40),
            go =>
            {
                var g = go.AddComponent<HorizontalLayoutGroup>();
                (g.childForceExpandWidth, g.childForceExpandHeight, g.childControlWidth) = (false, false, true);
                // The padding leaves 300 - 20 = 280 to share and moves the first child's left edge
                // to 10.
                g.padding = new RectOffset(10, 10, 0, 0);
                return g;
            },
            children =>
            {
                children[0].gameObject.AddComponent<LayoutElement>().preferredWidth = 60;
                // This child has no preferred width and is the only flexible one, so it takes all
                // that the others leave: 280 - 60 - 40 = 180.
                children[1].gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
                // There is enough room, so the preferred 40 is used and the minimum of 20 has no
                // effect.
                var third = children[2].gameObject.AddComponent<LayoutElement>();
                (third.minWidth, third.preferredWidth) = (20, 40);
            },
            [new(40, -20), new(160, -20), new(270, -20)], [new(60, 40), new(180, 40), new(40, 40)]),
        ["column, no expansion, spacing, lower centre; an ignored child stays put"] = (
            new(100, 300), [new(50, 40), new(50, 40), new(50, 40), new(7, 7)],
            go =>
            {
                // The three laid out children need 3 * 40 + 2 * 10 = 140, so the column starts at
                // 300 - 140 = 160 and the first centre is at 180. The ignored fourth child counts
                // neither in this height nor in the spacing.
                var g = go.AddComponent<VerticalLayoutGroup>();
                (g.childForceExpandWidth, g.childForceExpandHeight, g.spacing, g.childAlignment) = (false, false, 10, TextAnchor.LowerCenter);
                return g;
            },
            children => children[3].gameObject.AddComponent<LayoutElement>().ignoreLayout = true,
            [new(50, -180), new(50, -230), new(50, -280), new(0, 0)], null),
        ["column, controlled heights share the height by force expansion"] = (
            new(100, 300), Same(3, 50, 40),
            go =>
            {
                // Force expansion is left at its default, which divides the height into 300 / 3 =
                // 100 for each child; the controlled width fills the group's 100.
                var g = go.AddComponent<VerticalLayoutGroup>();
                (g.childControlHeight, g.childControlWidth) = (true, true);
                return g;
            }, null,
            [new(50, -50), new(50, -150), new(50, -250)], Same(3, 100, 100)),
        ["grid, as many columns as fit, filled by rows from the upper left"] = (
            new(300, 300), Same(5, 10, 10),
            go =>
            {
                // Two columns take 100 + 10 + 100 = 210, while three would take 320 and exceed the
                // width of 300. The cell size replaces the children's own 10 x 10.
                var g = go.AddComponent<GridLayoutGroup>();
                (g.cellSize, g.spacing) = (new(100, 50), new(10, 10));
                return g;
            }, null,
            [new(50, -25), new(160, -25), new(50, -85), new(160, -85), new(50, -145)], Same(5, 100, 50)),
        ["grid, three columns from the upper right"] = (
            new(300, 300), Same(5, 10, 10),
            go =>
            {
                // The fixed count wins over the width: three columns take 320 and run 20 past the
                // right edge. The block still begins at the left, so the first child, in the last
                // column, is centred at 2 * 110 + 50 = 270.
                var g = go.AddComponent<GridLayoutGroup>();
                (g.cellSize, g.spacing, g.constraint, g.constraintCount, g.startCorner) = (new(100, 50), new(10, 10), GridLayoutGroup.Constraint.FixedColumnCount, 3, GridLayoutGroup.Corner.UpperRight);
                return g;
            }, null,
            [new(270, -25), new(160, -25), new(50, -25), new(270, -85), new(160, -85)], null),
        ["grid, two rows filled by columns from the lower left"] = (
            new(400, 300), Same(5, 10, 10),
            go =>
            {
                // Five children in two rows make three columns. The first child goes to the lower
                // row at y = -85 and the second above it, before the next column starts. The two
                // rows stay at the top of the 300 high group, so "lower" means the lower row of
                // the block.
                var g = go.AddComponent<GridLayoutGroup>();
                (g.cellSize, g.spacing, g.constraint, g.constraintCount, g.startCorner, g.startAxis) =
                    (new(100, 50), new(10, 10), GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Vertical);
                return g;
            }, null,
            [new(50, -85), new(50, -25), new(160, -85), new(160, -25), new(270, -85)], null),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Groups_place_and_size_their_children(string name)
    {
        var (size, childSizes, setUp, prepare, positions, sizes) = s_cases[name];
        var (group, children) = Build(size, childSizes, setUp);
        // Layout elements have to be in place before the rebuild, or their sizes would not count
        // in it.
        prepare?.Invoke(children);

        LayoutRebuilder.ForceRebuildLayoutImmediate(group.rectTransform);

        Assert.Equal(positions, children.Select(c => Round(c.anchoredPosition)));
        if (sizes is not null)
        {
            Assert.Equal(sizes, children.Select(c => Round(c.sizeDelta)));
        }
    }

    [Fact]
    public void A_grid_asks_for_the_size_its_cells_need()
    {
        // The group's own 10 x 10 must not affect the result. Width: 3 * 100 + 2 * 10 + 10 of
        // padding = 330. Height: five cells in three columns make two rows, so 2 * 50 + 10 + 4 =
        // 114.
        var (group, _) = Build(new(10, 10), Same(5, 10, 10), go =>
        {
            var g = go.AddComponent<GridLayoutGroup>();
            (g.cellSize, g.spacing, g.constraint, g.constraintCount) = (new(100, 50), new(10, 10), GridLayoutGroup.Constraint.FixedColumnCount, 3);
            g.padding = new RectOffset(5, 5, 2, 2);
            return g;
        });
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.rectTransform);
        Assert.Equal((330f, 114f), (group.GetTotalPreferredSize(0), group.GetTotalPreferredSize(1)));
    }

    [Fact]
    public void A_nested_group_is_sized_by_its_parent_before_it_places_its_own_children()
    {
        var (outer, rows) = Build(new(200, 400), Same(2, 10, 10), go =>
        {
            var g = go.AddComponent<VerticalLayoutGroup>();
            (g.childControlWidth, g.childControlHeight, g.childForceExpandHeight) = (true, true, false);
            return g;
        });
        // The first row is a child of the outer group and a group itself, so its preferred height
        // has to come from its cells (30) before the outer group can place the second row.
        var inner = rows[0].gameObject.AddComponent<HorizontalLayoutGroup>();
        inner.spacing = 20;
        (inner.childControlWidth, inner.childControlHeight, inner.childForceExpandHeight) = (true, true, false);
        for (int i = 0; i < 2; i++)
        {
            var cell = new GameObject($"Cell{i}", typeof(RectTransform), typeof(LayoutElement));
            cell.transform.SetParent(rows[0], false);
            cell.GetComponent<LayoutElement>()!.preferredHeight = 30;
        }
        rows[1].gameObject.AddComponent<LayoutElement>().preferredHeight = 50;

        LayoutRebuilder.ForceRebuildLayoutImmediate(outer.rectTransform);

        Assert.Equal(new Vector2(200, 30), rows[0].sizeDelta);
        // X is blanked out because only the vertical place matters here: half of the row's height
        // of 30. The second row's centre is then at 30 + 50 / 2 = 55 down.
        Assert.Equal(new Vector2(0, -15), rows[0].anchoredPosition with { X = 0 });
        Assert.Equal(-55f, rows[1].anchoredPosition.Y);
        var cells = new[] { (RectTransform)rows[0].GetChild(0), (RectTransform)rows[0].GetChild(1) };
        // The cells are (200 - 20) / 2 = 90 wide, which only works out if the row already has its
        // new width of 200 rather than the initial 10.
        Assert.Equal([new Vector2(90, 30), new Vector2(90, 30)], cells.Select(c => c.sizeDelta));
        Assert.Equal([45f, 155f], cells.Select(c => c.anchoredPosition.X));
    }

    [Fact]
    public void Groups_lay_out_by_themselves_once_a_frame()
    {
        var (group, children) = Build(new(300, 100), Same(2, 50, 40), go => go.AddComponent<HorizontalLayoutGroup>());
        group.childAlignment = TextAnchor.UpperCenter;
        // No rebuild is forced here; running a frame has to be enough. Two cells of 150 put the
        // second child's centre at 150 + 75 = 225.
        engine.RunFrames(1);
        Assert.Equal(225f, children[1].anchoredPosition.X);
        // An inactive child gives up its cell, so the remaining one is centred in the full 300, at
        // 150.
        children[1].gameObject.SetActive(false);
        engine.RunFrames(1);
        Assert.Equal(150f, children[0].anchoredPosition.X);
    }

    /// <summary>
    /// Rounding to three decimals keeps float noise from failing the exact sequence comparison.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
