/*
 * Checks the plain, engine-free singleton base: one instance, one Init, and an exception for a
 * second construction. The instance is static and is not reset between the tests, so both hold in
 * either order.
 */
using Brimvale.Boot;

namespace Brimvale.Game.Tests.Boot;

public class SingletonTests
{
    private sealed class Counter : Singleton<Counter>
    {
        public int InitCalls;

        public override void Init() => InitCalls++;
    }

    [Fact]
    public void Instance_is_created_once_and_initialised_once()
    {
        Counter first = Counter.Instance;

        Assert.Same(first, Counter.Instance);
        Assert.Equal(1, first.InitCalls);
    }

    [Fact]
    public void Constructing_a_second_instance_directly_fails_with_the_type_name()
    {
        // The instance must exist first, or the constructor below would have nothing to clash
        // with.
        _ = Counter.Instance;

        var error = Assert.Throws<SingletonException>(() => new Counter());

        Assert.Equal("ThisBrimvale.Game.Tests.Boot.SingletonTests+CounterSingleton Instance is not null !!!!!", error.Message);
    }
}
