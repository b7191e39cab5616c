/*
 * Tests the world bounds and point test of BoxCollider2D, and the Bounds type those bounds are
 * given in. The collider tests set size, offset and transform on a new object and read the result
 * straight away, without running a frame.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Physics2D;

public sealed class BoxCollider2DTests : EngineTest
{
    [Fact]
    public void The_world_box_follows_position_scale_and_offset()
    {
        var box = new GameObject("Box").AddComponent<BoxCollider2D>();
        box.size = new Vector2(4f, 2f);
        box.offset = new Vector2(1f, 0f);
        box.transform.position = new Vector3(10f, 5f, 3f);
        box.transform.localScale = new Vector3(2f, 3f, 1f);
        // The offset is scaled before it is added: 10 + 2 * 1 = 12. The size becomes 4 * 2 by 2 *
        // 3, flat in depth, and Z comes from the transform.
        Assert.Equal(new Vector3(12f, 5f, 3f), box.bounds.center);
        Assert.Equal(new Vector3(8f, 6f, 0f), box.bounds.size);
    }

    [Fact]
    public void A_turned_box_has_the_axis_aligned_box_around_it()
    {
        var box = new GameObject("Box").AddComponent<BoxCollider2D>();
        box.size = new Vector2(2f, 2f);
        box.transform.rotation = Mathf.Euler(new Vector3(0f, 0f, 45f));
        // Turned by 45 degrees, a square of side 2 is as wide as its diagonal, about 2.828.
        Assert.Equal(2f * MathF.Sqrt(2f), box.bounds.size.X, 4);
        Assert.Equal(2f * MathF.Sqrt(2f), box.bounds.size.Y, 4);
    }

    [Theory]
    [InlineData(10.9f, 5f, true)]
    [InlineData(11.1f, 5f, false)]
    [InlineData(10f, 6.4f, true)]
    [InlineData(10f, 6.6f, false)]
    public void OverlapPoint_tests_the_region_in_the_objects_own_frame(float x, float y, bool inside)
    {
        // Half the size is 1 by 1.5, so around (10, 5) the box covers x from 9 to 11 and y from
        // 3.5 to 6.5. The cases lie 0.1 to either side of an edge.
        var box = new GameObject("Box").AddComponent<BoxCollider2D>();
        box.size = new Vector2(2f, 3f);
        box.transform.position = new Vector3(10f, 5f, 0f);
        Assert.Equal(inside, box.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Bounds_set_by_corners_give_centre_and_extents_and_test_points_and_overlaps()
    {
        var a = new Bounds();
        a.SetMinMax(new Vector3(-1f, -2f, 0f), new Vector3(3f, 2f, 0f));
        Assert.Equal(new Vector3(1f, 0f, 0f), a.center);
        Assert.Equal(new Vector3(2f, 2f, 0f), a.extents);
        // This is the maximum corner itself, so the border belongs to the bounds.
        Assert.True(a.Contains(new Vector3(3f, 2f, 0f)));
        Assert.False(a.Contains(new Vector3(3.1f, 0f, 0f)));
        // This box starts at x = 3, exactly where a ends, and touching counts as intersecting. The
        // next one starts at 4.5 and is clear.
        Assert.True(a.Intersects(new Bounds(new Vector3(4f, 0f, 0f), new Vector3(2f, 2f, 0f))));
        Assert.False(a.Intersects(new Bounds(new Vector3(5f, 0f, 0f), new Vector3(1f, 1f, 0f))));
    }
}
