/*
 * Checks how SingletonMono creates, finds and drops its instance, with two private components of
 * which one counts its Init calls. xUnit builds a new test object per test, so each test gets its
 * own engine scope and disposes it afterwards.
 */
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Boot;

public sealed class SingletonMonoTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();

    public void Dispose() => m_engine.Dispose();

    private sealed class First : SingletonMono<First>
    {
        public int InitCalls;

        public override void Init() => InitCalls++;
    }

    private sealed class Second : SingletonMono<Second>
    {
    }

    [Fact]
    public void Two_singletons_share_one_host_object()
    {
        First first = First.Instance;
        Second second = Second.Instance;

        Assert.Same(first.gameObject, second.gameObject);
        Assert.Equal("Singleton", first.gameObject.name);
        Assert.Equal(1, first.InitCalls);
        Assert.Same(first, First.Instance);
    }

    [Fact]
    public void An_existing_object_named_Singleton_receives_the_components()
    {
        var existing = new GameObject("Singleton");

        Assert.Same(existing, First.Instance.gameObject);
    }

    [Fact]
    public void IsNull_creates_nothing()
    {
        // IsNull is called before Instance is ever read, so finding no host object below shows
        // that the query itself builds nothing.
        Assert.True(First.IsNull());
        Assert.Null(GameObject.Find("Singleton"));
    }

    [Fact]
    public void A_destroyed_singleton_is_created_afresh()
    {
        First first = First.Instance;
        EngineObject.Destroy(first);
        // The destruction gets a frame to take effect before IsNull is asked.
        m_engine.RunFrame();

        Assert.True(First.IsNull());
        Assert.NotSame(first, First.Instance);
    }

    [Fact]
    public void Quitting_clears_the_instance()
    {
        _ = First.Instance;

        FrameLoop.Shutdown();

        Assert.True(First.IsNull());
    }
}
