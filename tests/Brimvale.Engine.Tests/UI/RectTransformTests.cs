/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rect and a position, and
 * how setting the position or offsets works back to the anchored values. The constructor creates a
 * 400 x 200 parent for each test, and Child hangs a new RectTransform under it. With the parent's
 * pivot in its centre, its edges lie at x = -200 and 200 and y = -100 and 100, which the expected
 * numbers build on.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class RectTransformTests : EngineTest
{
    private readonly RectTransform m_parent;

    public RectTransformTests()
    {
        m_parent = new GameObject("parent", typeof(RectTransform)).GetComponent<RectTransform>()!;
        m_parent.sizeDelta = new Vector2(400, 200);
    }

    /// <summary>
    /// The rect is relative to the child's own pivot, the local position to the parent's. In the
    /// second row the anchor is the corner (-200, -100), and adding (10, 20) gives (-190, -80). In
    /// the fourth the anchors span the parent, so the size is 400 - 20 by 200 - 20.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new Rect(-50, -25, 100, 50), new(0, 0) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new Rect(0, 0, 100, 50), new(-190, -80) },
        { new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(40, 40), new Rect(-40, -40, 40, 40), new(195, 95) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), new Rect(-190, -90, 380, 180), new(0, 0) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 10), new(0, 30), new Rect(-200, 0, 400, 30), new(0, -90) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_delta_place_the_rect_in_its_parent(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedLocal)
    {
        RectTransform rt = Child();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = sizeDelta;

        Assert.Equal(expectedRect, rt.rect);
        Assert.Equal(new Vector3(expectedLocal, 0), rt.localPosition);
    }

    [Fact]
    public void Stretched_children_follow_a_parent_resize_and_world_corners_include_the_parents_pose()
    {
        RectTransform rt = Child();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        Vector3 before = rt.position;
        m_parent.sizeDelta = new Vector2(800, 100);
        Assert.Equal(new Rect(-400, -50, 800, 100), rt.rect);
        // The child's pivot sits at the parent's centre, so the resize changes its rect but not
        // its position.
        Assert.Equal(before, rt.position);

        m_parent.position = new Vector3(1000, 500, 0);
        m_parent.localScale = new Vector3(0.5f, 0.5f, 1);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners run from lower left over upper left and upper right to lower right. The half
        // width of 400 scales to 200 around x = 1000, the half height of 50 to 25 around y = 500.
        Assert.Equal(new[] { new Vector3(800, 475, 0), new Vector3(800, 525, 0), new Vector3(1200, 525, 0), new Vector3(1200, 475, 0) }, corners);
    }

    [Fact]
    public void Setting_local_position_or_offsets_rewrites_the_anchored_values()
    {
        RectTransform rt = Child();
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        // The anchor is the parent's upper-left corner (-200, 100), so the anchored position
        // becomes (-150 + 200, 80 - 100) = (50, -20), and Z passes through unchanged.
        rt.localPosition = new Vector3(-150, 80, 7);
        Assert.Equal(new Vector2(50, -20), rt.anchoredPosition);
        Assert.Equal(7, rt.localPosition.Z);

        RectTransform stretched = Child();
        stretched.anchorMin = Vector2.Zero;
        stretched.anchorMax = Vector2.One;
        // Offsets are measured from the anchored corners: the edges land at -190 and 170 across
        // and at -80 and 60 up, which makes 360 x 140.
        stretched.offsetMin = new Vector2(10, 20);
        stretched.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(-180, -70, 360, 140), stretched.rect);
        Assert.Equal(new Vector2(10, 20), stretched.offsetMin);
        Assert.Equal(new Vector2(-30, -40), stretched.offsetMax);

        // The size asked for is the final width, even though the anchors alone span 400.
        stretched.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, stretched.rect.width);
    }

    private RectTransform Child()
    {
        var rt = new GameObject("child").AddComponent<RectTransform>();
        rt.SetParent(m_parent, false);
        return rt;
    }
}
