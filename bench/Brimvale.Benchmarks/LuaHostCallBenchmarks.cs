/*
 * Times calls from Lua into host code, with the loops kept inside Lua. Setup defines three script
 * functions that each make CALLS host calls, and every benchmark starts one of them by a short
 * DoString. The cost of that DoString is therefore spread over 1,000 calls in the reported figure.
 */
using BenchmarkDotNet.Attributes;
using Brimvale.Scripting;

namespace Brimvale.Benchmarks;

/// <summary>
/// Scripts calling host methods: an instance method with a number, one with a script function that
/// becomes an Action&lt;int&gt;, and a static method among overloads.
/// </summary>
[MemoryDiagnoser]
public class LuaHostCallBenchmarks
{
    private const int CALLS = 1000;

    private LuaEnv m_env = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_env = new LuaEnv();
        m_env.SetGlobal("counter", new Counter());
        // With two dollar signs only double braces insert a C# value, so {{CALLS}} becomes 1000.
        // The locals keep global lookups out of the loops, and Clear after the listener loop stops
        // the list from growing between runs.
        m_env.DoString($$"""
            local counter, max = counter, CS.System.Math.Max
            local function listener(v) end
            function AddNumbers() for i = 1, {{CALLS}} do counter:Add(i) end end
            function AddListeners() for i = 1, {{CALLS}} do counter:Listen(listener) end counter:Clear() end
            function StaticOverloads() for i = 1, {{CALLS}} do max(i, 5) end end
            """);
    }

    [GlobalCleanup]
    public void Cleanup() => m_env.Dispose();

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void InstanceNumber() => m_env.DoString("AddNumbers()");

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void InstanceFunction() => m_env.DoString("AddListeners()");

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void StaticOverloaded() => m_env.DoString("StaticOverloads()");

    public sealed class Counter
    {
        private readonly List<Action<int>> m_listeners = [];

        public long Total { get; private set; }

        public void Add(long value) => Total += value;

        public void Listen(Action<int> listener) => m_listeners.Add(listener);

        public void Clear() => m_listeners.Clear();
    }
}
