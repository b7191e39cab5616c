using BenchmarkDotNet.Attributes;
using Brimvale.Engine;

namespace Brimvale.Benchmarks;

/// <summary>
/// 500 sprites of mixed sizes (16 to 128 pixels a side, a fixed seed) packed into 2048 x 2048 with
/// best short side fit. The setup prints the placement density: used area over the atlas area and
/// over the bounding box of the placed rectangles.
/// </summary>
[MemoryDiagnoser]
public class PackingBenchmarks
{
    private const int SIDE = 2048;

    private readonly MaxRectsPacker m_packer = new();
    private (int W, int H)[] m_sizes = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(17);
        m_sizes = Enumerable.Range(0, 500).Select(_ => (random.Next(16, 129), random.Next(16, 129))).ToArray();
        Pack();
        long used = m_packer.placed.Sum(r => (long)r.width * r.height);
        long box = (long)m_packer.placed.Max(r => r.x + r.width) * m_packer.placed.Max(r => r.y + r.height);
        Console.WriteLine($"// placed {m_packer.placedCount} of {m_sizes.Length}; used area / atlas area {used / (double)(SIDE * SIDE):P1}, / bounding box {used / (double)box:P1}");
    }

    [Benchmark]
    public int Pack()
    {
        m_packer.Reset(SIDE, SIDE, 0);
        for (int i = 0; i < m_sizes.Length; i++)
        {
            m_packer.Insert(m_sizes[i].W, m_sizes[i].H, i);
        }
        m_packer.Pack(true);
        return m_packer.placedCount;
    }
}
