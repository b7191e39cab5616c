using BenchmarkDotNet.Attributes;

namespace Brimvale.Benchmarks;

/// <summary>One frame with 10,000 script events through the dispatcher; divide by the event count for the cost of one.</summary>
[MemoryDiagnoser]
public class DispatchLoadBenchmarks
{
    private DispatchLoad m_load = null!;

    [GlobalSetup]
    public void Setup() => m_load = new DispatchLoad();

    [GlobalCleanup]
    public void Cleanup() => m_load.Dispose();

    [Benchmark(OperationsPerInvoke = DispatchLoad.EVENTS)]
    public void FrameOfTenThousandEvents() => m_load.RunFrames(1);
}
