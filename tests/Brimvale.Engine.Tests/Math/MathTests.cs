/*
 * Checks the float comparison and stepping helpers of Mathf and the corner, centre and overlap
 * arithmetic of Rect, mostly as tables of inputs with the expected result.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class MathTests
{
    /// <summary>
    /// A difference of 0.5 passes at 1e6, where it is a 5e-7 part of the value, while 0.0001 fails
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.0001f, false)]
    [InlineData(0f, 1e-44f, true)] // below the smallest step near zero
    [InlineData(0f, 1e-3f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)] // relative to the size of the numbers
    [InlineData(-2f, 2f, false)]
    public void Approximately_compares_relative_to_the_numbers(float a, float b, bool expected) =>
        Assert.Equal(expected, Mathf.Approximately(a, b));

    /// <summary>
    /// Going from 5 towards 0 by 2 gives 3, so the step takes its sign from the direction of the
    /// target.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 2f, 3f, 2f)] // never past the target
    [InlineData(5f, 0f, 2f, 3f)]
    [InlineData(4f, 4f, 1f, 4f)]
    [InlineData(0f, 10f, -1f, -1f)] // a negative step moves away
    public void MoveTowards_steps_at_most_the_delta_and_stops_at_the_target(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathf.MoveTowards(current, target, maxDelta));

    [Fact]
    public void A_rect_from_its_corners_has_the_same_centre_and_size()
    {
        Rect rect = Rect.MinMaxRect(1, 2, 5, 8);

        Assert.Equal(new Rect(1, 2, 4, 6), rect);
        Assert.Equal(new Vector2(3, 5), rect.center);
        // The same area given from its far corner: 5 - 4 / 2 = 3 and 8 - 6 / 2 = 5.
        Assert.Equal(new Vector2(3, 5), new Rect(5, 8, -4, -6).center);
    }

    [Theory]
    [InlineData(2, 2, 4, 4, true)] // overlapping
    [InlineData(4, 0, 2, 2, false)] // touching at an edge
    [InlineData(1, 1, 1, 1, true)] // inside
    [InlineData(-3, -3, 2, 2, false)] // apart
    [InlineData(5, 5, -2, -2, true)] // negative size, spanning 3..5
    public void Overlaps_needs_a_shared_area_not_just_an_edge(float x, float y, float width, float height, bool expected)
    {
        var square = new Rect(0, 0, 4, 4);
        var other = new Rect(x, y, width, height);

        Assert.Equal(expected, square.Overlaps(other));
        // The swapped call matters for the negative size, which must work as the receiver as well
        // as the argument.
        Assert.Equal(expected, other.Overlaps(square));
    }
}
