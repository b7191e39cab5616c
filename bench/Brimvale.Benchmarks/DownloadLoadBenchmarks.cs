using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Brimvale.Benchmarks;

/// <summary>1,000 concurrent downloads from DevServer with the frame loop running: the time until all arrived.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DownloadLoadBenchmarks
{
    private DownloadLoad m_load = null!;

    [GlobalSetup]
    public void Setup() => m_load = new DownloadLoad();

    [GlobalCleanup]
    public void Cleanup() => m_load.Dispose();

    [Benchmark]
    public void ThousandDownloads() => m_load.Run();
}
