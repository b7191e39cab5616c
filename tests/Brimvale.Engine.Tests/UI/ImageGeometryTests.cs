/*
 * Checks the quads and rects that ImageGeometry computes for sliced, filled, tiled and
 * aspect-preserving images. Slicing, filling and tiling append to a list which the test creates
 * and then inspects, while the aspect case compares returned rects. Two helpers reduce a quad to
 * something comparable: Bounds gives its extent, for checks of single pieces, and Area gives its
 * surface, for sums over a fill whose split into quads is left open.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public class ImageGeometryTests
{
    /// <summary>
    /// With an area of 1, the filled area can be compared directly with the fill amount.
    /// </summary>
    private static readonly Rect s_unit = new(0, 0, 1, 1);

    [Fact]
    public void Slicing_keeps_the_corners_at_border_size_and_stretches_the_rest()
    {
        // The asserts fix the order of the list too: index 0 is the lower-left corner, 4 the
        // centre and 8 the upper-right corner.
        var quads = new List<UiQuad>();

        ImageGeometry.Sliced(new Rect(0, 0, 200, 100), Vector2.Zero, Vector2.One, new Vector2(30, 30), new Vector4(10, 10, 10, 10), 1f, true, quads);

        Assert.Equal(9, quads.Count);
        Assert.Equal((new Vector2(0, 0), new Vector2(10, 10)), Bounds(quads[0]));
        Assert.Equal((new Vector2(190, 90), new Vector2(200, 100)), Bounds(quads[8]));
        Assert.Equal((new Vector2(10, 10), new Vector2(190, 90)), Bounds(quads[4]));
        // The corner shows the sprite's corner: its first third each way.
        Assert.Equal(1f / 3, quads[0].UvTopRight.X, 4);
        Assert.Equal(1f / 3, quads[0].UvTopRight.Y, 4);
    }

    [Theory]
    [InlineData(15f, 100f, 7.5f)] // borders of 10 + 10 in a 15 wide rect shrink to 7.5 each
    [InlineData(200f, 100f, 20f)] // two sprite pixels per canvas unit: borders of 20
    public void Borders_scale_with_pixels_per_unit_and_shrink_when_the_rect_is_too_small(float width, float height, float expectedLeft)
    {
        var quads = new List<UiQuad>();
        // Borders are multiplied by this factor: 10 * 2 = 20 in the 200 wide case. In the 15 wide
        // case the borders need 10 + 10 = 20, so they shrink by 15 / 20 to 7.5 and meet in the
        // middle.
        float unitsPerPixel = width == 200f ? 2f : 1f;

        ImageGeometry.Sliced(new Rect(0, 0, width, height), Vector2.Zero, Vector2.One, new Vector2(30, 30), new Vector4(10, 10, 10, 10), unitsPerPixel, true, quads);

        var lowerLeft = Bounds(quads.First());
        // The comparison is exact, so the outer edge must land on the width without rounding
        // error, or First throws.
        var lowerRight = Bounds(quads.First(q => Bounds(q).Max.X == width));
        Assert.Equal(expectedLeft, lowerLeft.Max.X, 3);
        Assert.Equal(width - expectedLeft, lowerRight.Min.X, 3);
    }

    [Fact]
    public void Without_fill_center_the_middle_slice_is_left_out()
    {
        var quads = new List<UiQuad>();

        ImageGeometry.Sliced(new Rect(0, 0, 100, 100), Vector2.Zero, Vector2.One, new Vector2(30, 30), new Vector4(10, 10, 10, 10), 1f, false, quads);

        Assert.Equal(8, quads.Count);
        Assert.DoesNotContain(quads, q => Bounds(q) == (new Vector2(10, 10), new Vector2(90, 90)));
    }

    /// <summary>
    /// The radial amounts are multiples of 45 degrees, where the swept share of the angle equals
    /// the share of the square. Radial360 at 0.125, for example, is a triangle with both legs 0.5,
    /// so its area is 0.125. Other angles would need a separately computed area.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.6f, 0.6f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, 2, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.125f, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 3, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 1, 0.875f, 0.875f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0f, 0f)]
    public void A_fill_covers_its_share_of_the_rect(Image.FillMethod method, int origin, float amount, float area)
    {
        var quads = new List<UiQuad>();

        ImageGeometry.Filled(s_unit, Vector2.Zero, Vector2.One, method, origin, true, amount, quads);

        // The sum of an empty list is 0, so an amount of 0 passes whether no quads or only flat
        // ones are produced.
        Assert.Equal(area, quads.Sum(Area), 3);
    }

    [Theory]
    [InlineData(true, -1f)] // clockwise from the bottom: the lower-left quarter
    [InlineData(false, 1f)] // counter-clockwise: the lower-right quarter
    public void A_radial_fill_sweeps_from_its_origin_in_its_direction(bool clockwise, float side)
    {
        var quads = new List<UiQuad>();

        // The rect is centred on the origin, so the signs of X and Y tell the quarters apart, and
        // a quarter has area 1.
        ImageGeometry.Filled(new Rect(-1, -1, 2, 2), Vector2.Zero, Vector2.One, Image.FillMethod.Radial360, 0, clockwise, 0.25f, quads);

        var points = quads.SelectMany(q => new[] { q.TopLeft, q.TopRight, q.BottomRight }).ToArray();
        Assert.All(points, p => Assert.True(p.X * side >= -1e-4f && p.Y <= 1e-4f, $"{p} lies in the filled quarter"));
        Assert.Equal(1f, quads.Sum(Area), 3);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_shape_around_the_pivot()
    {
        // The sprite is scaled by 100 / 200 to 100 x 50, and the 50 units left over are split by
        // the pivot: 50 * 0.5 puts the rect at y = 25. The tall sprite leaves 50 units of width,
        // and pivot 0 keeps it at x = 0.
        var wide = ImageGeometry.PreserveAspect(new Rect(0, 0, 100, 100), new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        var tall = ImageGeometry.PreserveAspect(new Rect(0, 0, 100, 100), new Vector2(50, 100), new Vector2(0f, 0f));

        Assert.Equal(new Rect(0, 25, 100, 50), wide);
        Assert.Equal(new Rect(0, 0, 50, 100), tall);
    }

    [Fact]
    public void Tiling_repeats_the_sprite_at_its_size_and_cuts_the_last_tile()
    {
        var quads = new List<UiQuad>();

        // A width of 25 holds two whole tiles of 10 and half a third, so the last quad ends at 25
        // and its texture coordinate stops at 0.5.
        ImageGeometry.Tiled(new Rect(0, 0, 25, 10), Vector2.Zero, Vector2.One, new Vector2(10, 10), Vector4.Zero, 1f, true, quads);

        Assert.Equal(3, quads.Count);
        Assert.Equal((new Vector2(20, 0), new Vector2(25, 10)), Bounds(quads[2]));
        Assert.Equal(0.5f, quads[2].UvBottomRight.X, 4);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(UiQuad q)
    {
        // Taking the minimum and maximum per component makes the result independent of which
        // corner is named top or left.
        Vector2[] points = [q.TopLeft, q.TopRight, q.BottomLeft, q.BottomRight];
        return (points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
    }

    /// <summary>Area of the quad's outline (corners in order top left, top right, bottom right, bottom left).</summary>
    private static float Area(UiQuad q)
    {
        // The corners must follow the outline; swapping the last two would make it cross itself
        // and spoil the sum.
        Vector2[] p = [q.TopLeft, q.TopRight, q.BottomRight, q.BottomLeft];
        float twice = 0f;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = p[i], b = p[(i + 1) % 4];
            twice += a.X * b.Y - b.X * a.Y;
        }
        // The sign depends only on the winding, so it is dropped. A quad with two coinciding
        // corners gives the area of the remaining triangle.
        return MathF.Abs(twice) / 2f;
    }
}
