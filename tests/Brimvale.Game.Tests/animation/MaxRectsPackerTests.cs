/*
 * Queues rectangles with Insert, places them with Pack and reads the result from placed, where
 * each id leads back to the input. Rectangles that find no room are left out without an error, and
 * Reset makes a packer ready for another round.
 */
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Animations;

public sealed class MaxRectsPackerTests
{
    [Theory]
    [InlineData(64, 64, 0, new[] { 32, 32, 32, 32, 32, 32, 32, 32 }, 4)]  // four squares fill the bin exactly
    [InlineData(64, 64, 2, new[] { 32, 32, 32, 32, 32, 32, 32, 32 }, 1)]  // padding leaves room for one with its margin, the others find none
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
            // Sizes are stored in pairs, so id 2 has its width at index 4. Equal widths also show
            // that padding is not counted in the reported size.
            Assert.Equal(sizes[a.id * 2], a.width);
            foreach (PackedRect b in packer.placed)
            {
                if (a.id != b.id)
                {
                    // The comparisons are strict, so rectangles that only share an edge do not
                    // count as overlapping.
                    Assert.False(a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height, $"{a} overlaps {b}");
                }
            }
        }
    }

    [Fact]
    public void Best_short_side_fit_takes_the_snuggest_free_rectangle()
    {
        var packer = new MaxRectsPacker(100, 100, 0);
        packer.Insert(100, 70, 0);  // leaves a 100 x 30 strip on top
        packer.Insert(30, 30, 1);   // fits the strip exactly in height
        // In the 100 x 30 strip the second rectangle leaves 0 over in height and 70 in width.
        packer.Pack(false);
        Assert.Equal(new PackedRect(0, 70, 30, 30, 1), packer.placed[1]);
    }

    [Fact]
    public void Reset_forgets_the_last_packing()
    {
        var packer = new MaxRectsPacker(10, 10, 0);
        packer.Insert(5, 5, 0);
        packer.Pack(false);
        // The 5 x 5 rectangle would fit the new bin, so one still queued would raise the count to
        // 1.
        packer.Reset(20, 20, 0);
        Assert.Equal(0, packer.placedCount);
        packer.Pack(false);
        Assert.Equal(0, packer.placedCount);
    }
}
