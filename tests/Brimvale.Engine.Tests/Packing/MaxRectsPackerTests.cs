/*
 * Tests MaxRectsPacker, which places rectangles in a bin of fixed size with a padding between
 * them. A test queues sizes with Insert, each with an id, runs Pack once, and then reads placed
 * and placedCount; rectangles without room are left out and do not raise an error. The general
 * tests check bounds and overlap for pairs of results, while the others pin down one exact
 * position and the effect of Reset.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Packing;

public sealed class MaxRectsPackerTests
{
    /// <summary>
    /// The sizes are width and height pairs in one flat array. With padding 2, two squares of 32
    /// need 32 + 2 + 32 = 66, so a bin of 64 takes one and a bin of 66 takes four.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 0, new[] { 32, 32, 32, 32, 32, 32, 32, 32 }, 4)]  // four squares fill the bin exactly
    [InlineData(64, 64, 2, new[] { 32, 32, 32, 32, 32, 32, 32, 32 }, 1)]  // with a margin between them, two squares do not fit side by side
    [InlineData(66, 66, 2, new[] { 32, 32, 32, 32, 32, 32, 32, 32 }, 4)]  // the margin is between rectangles, not at the edges
    [InlineData(100, 50, 0, new[] { 60, 50, 40, 50, 10, 10 }, 2)]         // the third finds no room
    [InlineData(10, 10, 0, new[] { 11, 1 }, 0)]
    public void Placed_rectangles_never_overlap_and_stay_inside(int width, int height, int padding, int[] sizes, int expected)
    {
        var packer = new MaxRectsPacker(width, height, padding);
        for (int i = 0; i < sizes.Length; i += 2)
        {
            packer.Insert(sizes[i], sizes[i + 1], i / 2);
        }
        packer.Pack(true);
        Assert.Equal(expected, packer.placedCount);
        foreach (PackedRect a in packer.placed)
        {
            Assert.InRange(a.x, 0, width - a.width);
            Assert.InRange(a.y, 0, height - a.height);
            // The id is the pair's index, so id * 2 finds the width that was asked for.
            Assert.Equal(sizes[a.id * 2], a.width);
            foreach (PackedRect b in packer.placed)
            {
                if (a.id != b.id)
                {
                    // The comparisons are strict, so rectangles that share an edge do not count as
                    // overlapping.
                    Assert.False(a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height, $"{a} overlaps {b}");
                }
            }
        }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 1)]
    public void Many_mixed_rectangles_keep_their_padding_apart(int seed, int padding)
    {
        // A fixed seed repeats the same sizes, which run from 1 to 59 because the upper bound is
        // exclusive.
        var random = new Random(seed);
        var packer = new MaxRectsPacker(512, 512, padding);
        for (int i = 0; i < 300; i++)
        {
            packer.Insert(random.Next(1, 60), random.Next(1, 60), i);
        }
        packer.Pack(seed % 2 == 0);
        // Guards the loops below, which would pass without checking anything if next to nothing
        // had been placed.
        Assert.True(packer.placedCount > 50);
        PackedRect[] placed = packer.placed.ToArray();
        for (int i = 0; i < placed.Length; i++)
        {
            PackedRect a = placed[i];
            Assert.True(a.x >= 0 && a.y >= 0 && a.x + a.width <= 512 && a.y + a.height <= 512, $"{a} is outside");
            for (int j = i + 1; j < placed.Length; j++)
            {
                PackedRect b = placed[j];
                // One side with enough room is sufficient. With padding 3, a rectangle at x = 0
                // and 10 wide needs its right neighbour at x = 13 or beyond.
                bool apart = a.x + a.width + padding <= b.x || b.x + b.width + padding <= a.x || a.y + a.height + padding <= b.y || b.y + b.height + padding <= a.y;
                Assert.True(apart, $"{a} and {b} are closer than {padding}");
            }
        }
    }

    [Fact]
    public void Best_short_side_fit_takes_the_snuggest_free_rectangle()
    {
        var packer = new MaxRectsPacker(100, 100, 0);
        packer.Insert(100, 70, 0);  // leaves a 100 x 30 strip on top
        packer.Insert(30, 30, 1);   // fits the strip exactly in height
        packer.Pack(false);
        // In the 100 x 30 strip the square leaves 70 and 0 over, so the shorter rest is 0 and it
        // goes to the strip's corner at y = 70.
        Assert.Equal(new PackedRect(0, 70, 30, 30, 1), packer.placed[1]);
    }

    [Fact]
    public void Reset_forgets_the_last_packing()
    {
        var packer = new MaxRectsPacker(10, 10, 0);
        packer.Insert(5, 5, 0);
        packer.Pack(false);
        packer.Reset(20, 20, 0);
        Assert.Equal(0, packer.placedCount);
        // The 5 x 5 square would fit the new bin, so packing nothing shows that Reset drops queued
        // rectangles as well as placed ones.
        packer.Pack(false);
        Assert.Equal(0, packer.placedCount);
    }
}
