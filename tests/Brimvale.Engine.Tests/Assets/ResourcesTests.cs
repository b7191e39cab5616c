/*
 * Checks when loaded assets are shared and when they are loaded afresh, using one text file
 * written to the persistent data folder before the test runs.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class ResourcesTests : EngineTest
{
    public ResourcesTests() => new ResourceFolder(engine.persistentDataPath).With("Texts/hello.txt", "hello");

    [Fact]
    public void Unloading_forgets_destroyed_resources_and_with_all_the_live_ones_too()
    {
        TextAsset first = Resources.Load<TextAsset>("Texts/hello")!;
        Resources.UnloadUnusedAssets();
        Assert.Same(first, Resources.Load<TextAsset>("Texts/hello"));

        EngineObject.DestroyImmediate(first);
        Resources.UnloadUnusedAssets();
        TextAsset second = Resources.Load<TextAsset>("Texts/hello")!;
        Assert.NotSame(first, second);
        Assert.Equal("hello", second.text);

        // The asset is still alive here, so the all flag alone makes the next load build a new
        // object.
        Resources.UnloadUnusedAssets(all: true);
        Assert.NotSame(second, Resources.Load<TextAsset>("Texts/hello"));
    }
}
