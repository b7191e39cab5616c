/*
 * Checks how layer names become bit masks and sorting layer names become drawing ranks, for
 * built-in, game-defined and unknown names.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class LayerTests : EngineTest
{
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "Default" }, 1)]
    [InlineData(new[] { "UI", "Water" }, (1 << 5) | (1 << 4))]
    [InlineData(new[] { "UI", "no such layer" }, 1 << 5)]
    [InlineData(new[] { "Map" }, 1 << 8)] // named by the game
    public void GetMask_sets_the_bit_of_each_known_layer(string[] names, int mask)
    {
        // Naming comes before the lookup, so the "Map" row gives 1 << 8 = 256.
        LayerMask.SetLayerName(8, "Map");

        Assert.Equal(mask, LayerMask.GetMask(names));
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ground", 1)]
    [InlineData("Props", 2)]
    [InlineData("UI", 3)]
    [InlineData("no such layer", 0)] // drawn as the default layer
    public void A_sorting_layer_ranks_by_its_place_in_the_drawing_order(string name, int value)
    {
        // The defined layers go between Default at 0 and UI, which therefore ranks 3.
        SortingLayer.Define("Ground", "Props");

        Assert.Equal(value, SortingLayer.GetLayerValueFromName(name));
    }
}
