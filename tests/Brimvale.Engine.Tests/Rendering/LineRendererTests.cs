/*
 * Checks that a LineRenderer returns its points unchanged in world space and otherwise carries
 * them through the object's transform.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Rendering;

public sealed class LineRendererTests : EngineTest
{
    [Theory]
    [InlineData(true, 1f, 2f)]
    [InlineData(false, 11f, 4f)]
    public void Points_are_world_positions_or_local_to_the_object(bool worldSpace, float expectedX, float expectedY)
    {
        var go = new GameObject("Path");
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(1, 2, 1);
        var line = go.AddComponent<LineRenderer>();
        line.useWorldSpace = worldSpace;
        line.positionCount = 3;
        // Two points go into a count of three, so index 3 is the first out of range. In local
        // space (1, 2) is scaled to (1, 4) and then moved to (11, 4).
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 2, 0)]);

        Vector3[] world = line.GetWorldPositions();

        Assert.Equal(3, world.Length);
        Assert.Equal(new Vector3(expectedX, expectedY, 0), world[1]);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(3));
        Assert.Contains("3 points", error.Message);
    }
}
