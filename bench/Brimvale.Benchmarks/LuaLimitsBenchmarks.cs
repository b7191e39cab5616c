using BenchmarkDotNet.Attributes;
using Brimvale.Scripting;

namespace Brimvale.Benchmarks;

/// <summary>
/// What the watchdog (a count hook) and the memory budget (an allocator in managed code) cost a script:
/// one Lua chunk that allocates tables and strings and calls a host method, with and without the bounds.
/// </summary>
[MemoryDiagnoser]
public class LuaLimitsBenchmarks
{
    private const string WORK = """
        local t = {}
        for i = 1, 1000 do
          t[i] = { i, tostring(i) }
          counter:Add(i)
        end
        return #t
        """;

    private LuaEnv m_free = null!;
    private LuaEnv m_bounded = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_free = Create(LuaLimits.None);
        m_bounded = Create(new LuaLimits { TimeLimit = TimeSpan.FromSeconds(5), MemoryLimit = 512L << 20 });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_free.Dispose();
        m_bounded.Dispose();
    }

    [Benchmark(Baseline = true)]
    public object? Unbounded() => m_free.DoString(WORK)[0];

    [Benchmark]
    public object? Bounded() => m_bounded.DoString(WORK)[0];

    /// <summary>The same host call alone, through the guarded reflection path (1000 calls).</summary>
    [Benchmark]
    public object? HostCallsOnly() => m_bounded.DoString("for i = 1, 1000 do counter:Add(i) end return 0")[0];

    private static LuaEnv Create(LuaLimits limits)
    {
        var env = new LuaEnv(null, limits);
        env.SetGlobal("counter", new Counter());
        return env;
    }

    public sealed class Counter
    {
        public long Total { get; private set; }

        public void Add(long value) => Total += value;
    }
}
