/*
 * Tests the 2D colliders, box, polygon and circle, and the Physics2D queries that search the scene
 * for them. The single-collider tests place one shape and check its world bounds or OverlapPoint;
 * the last test sets up several shapes and checks which of them a query returns and in what order.
 * Changes to a collider or its transform are visible at once, as no frame is run. Bounds is tested
 * here too, since the colliders report their extent with it.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Physics2D;

public sealed class Collider2DTests : EngineTest
{
    [Fact]
    public void The_world_box_follows_position_scale_and_offset()
    {
        var box = new GameObject("Box").AddComponent<BoxCollider2D>();
        box.size = new Vector2(4f, 2f);
        box.offset = new Vector2(1f, 0f);
        box.transform.position = new Vector3(10f, 5f, 3f);
        box.transform.localScale = new Vector3(2f, 3f, 1f);
        // The scale of 2 applies to the offset as well as the size, which puts the centre at 10 +
        // 2 and not 10 + 1.
        Assert.Equal(new Vector3(12f, 5f, 3f), box.bounds.center);
        Assert.Equal(new Vector3(8f, 6f, 0f), box.bounds.size);
    }

    [Fact]
    public void A_turned_box_has_the_axis_aligned_box_around_it()
    {
        var box = new GameObject("Box").AddComponent<BoxCollider2D>();
        box.size = new Vector2(2f, 2f);
        box.transform.rotation = Mathf.Euler(new Vector3(0f, 0f, 45f));
        // The bounds stay parallel to the axes, so they grow to hold the turned corners: 2 *
        // sqrt(2) on both axes, compared to 4 decimals because of the float rotation.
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
        var box = new GameObject("Box").AddComponent<BoxCollider2D>();
        box.size = new Vector2(2f, 3f);
        // The edges are now at x = 9 and 11 and at y = 3.5 and 6.5.
        box.transform.position = new Vector3(10f, 5f, 0f);
        Assert.Equal(inside, box.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Bounds_set_by_corners_give_centre_and_extents_and_test_points_and_overlaps()
    {
        var a = new Bounds();
        a.SetMinMax(new Vector3(-1f, -2f, 0f), new Vector3(3f, 2f, 0f));
        Assert.Equal(new Vector3(1f, 0f, 0f), a.center);
        // Extents are half the size: the corners are 4 apart on X and Y, which gives 2.
        Assert.Equal(new Vector3(2f, 2f, 0f), a.extents);
        Assert.True(a.Contains(new Vector3(3f, 2f, 0f)));
        Assert.False(a.Contains(new Vector3(3.1f, 0f, 0f)));
        Assert.True(a.Intersects(new Bounds(new Vector3(4f, 0f, 0f), new Vector3(2f, 2f, 0f))));
        Assert.False(a.Intersects(new Bounds(new Vector3(5f, 0f, 0f), new Vector3(1f, 1f, 0f))));
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1.5f, 0.9f, true)]
    [InlineData(1.9f, 1.9f, false)]
    [InlineData(-0.1f, 0f, true)]
    [InlineData(-1.1f, 0f, false)]
    public void A_polygon_holds_the_points_inside_its_outline(float x, float y, bool inside)
    {
        // A triangle pointing right: (-1, -2), (2, 1)... and back up to (-1, 2).
        var polygon = new GameObject("Roof").AddComponent<PolygonCollider2D>();
        // The outline closes itself from the last point to the first. At x = 1.5 the lower edge is
        // at 1.5 - 1 = 0.5 and the upper at about 1.17, so y = 0.9 is inside; at x = 1.9 the upper
        // edge is near 1.03, so y = 1.9 is out.
        polygon.points = [new(-1f, -2f), new(2f, 1f), new(-1f, 2f)];
        Assert.Equal(inside, polygon.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void A_circle_grows_with_the_larger_scale()
    {
        var circle = new GameObject("Pond").AddComponent<CircleCollider2D>();
        circle.radius = 1f;
        circle.offset = new Vector2(1f, 0f);
        circle.transform.position = new Vector3(5f, 5f, 0f);
        circle.transform.localScale = new Vector3(2f, 3f, 1f);
        // The offset follows each axis's own scale, 5 + 2 * 1 = 7, but the radius takes the larger
        // one, 1 * 3 = 3. The circle stays round, 6 across, and ends at x = 10.
        Assert.Equal(new Vector3(7f, 5f, 0f), circle.bounds.center);
        Assert.Equal(new Vector3(6f, 6f, 0f), circle.bounds.size);
        Assert.True(circle.OverlapPoint(new Vector2(9.9f, 5f)));
        Assert.False(circle.OverlapPoint(new Vector2(10.1f, 5f)));
    }

    [Fact]
    public void Circle_queries_find_the_regions_they_touch_in_scene_order()
    {
        var box = new GameObject("Box").AddComponent<BoxCollider2D>();
        box.size = new Vector2(2f, 2f);
        var circle = new GameObject("Circle").AddComponent<CircleCollider2D>();
        circle.transform.position = new Vector3(4f, 0f, 0f);
        var polygon = new GameObject("Polygon").AddComponent<PolygonCollider2D>();
        polygon.transform.position = new Vector3(0f, 4f, 0f);
        var hidden = new GameObject("Hidden").AddComponent<BoxCollider2D>();
        // It sits at the origin like box, but is disabled, and the results expected below leave it
        // out.
        hidden.enabled = false;

        // The Engine prefix is needed because plain Physics2D means this namespace here. The query
        // at x = 2.2 is 1.2 from the box's edge at 1, within its radius of 1.4, and reaches the
        // circle from the other side. Box comes first because it was created first.
        Assert.Equal([box, circle], Engine.Physics2D.OverlapCircleAll(new Vector2(2.2f, 0f), 1.4f));
        // The box's top edge at y = 1 is 1.8 away, beyond the radius of 0.75, so only the polygon
        // is touched.
        Assert.Equal([polygon], Engine.Physics2D.OverlapCircleAll(new Vector2(0f, 2.8f), 0.75f));
        Assert.Same(box, Engine.Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Null(Engine.Physics2D.OverlapPoint(new Vector2(2f, 2f)));
    }
}
