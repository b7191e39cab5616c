/*
 * Setup writes one scrambled archive to a temporary file, which the three benchmarks read and
 * Cleanup deletes. PlainRead and ScrambledRead share Drain and its buffer, so they differ only in
 * the stream they open. LoadBundle also needs the checksum that Setup stored.
 */
using BenchmarkDotNet.Attributes;
using Brimvale.Packages;

namespace Brimvale.Benchmarks;

/// <summary>
/// Reading a scrambled bundle file against a plain read of the same bytes, both through the 1024-byte
/// managed read buffer the decryption service uses, and a whole bundle load (CRC check and index).
/// </summary>
[MemoryDiagnoser]
public class PackageBundleBenchmarks
{
    private const byte KEY = 0x5A;
    private const int SIZE = 64 * 1024 * 1024;
    private readonly byte[] m_buffer = new byte[ScrambledFileDecryption.MANAGED_READ_BUFFER_SIZE];
    private string m_path = string.Empty;
    private uint m_contentCrc;

    [GlobalSetup]
    public void Setup()
    {
        byte[] data = new byte[SIZE];
        new Random(1).NextBytes(data);
        byte[] archive = BundleArchive.Write([new("Assets/Res/big.bytes", data)]);
        // Taken before the next line scrambles the same array in place, so the checksum covers the
        // plain archive, not the bytes on disk.
        m_contentCrc = PackageFiles.Crc32Of(archive);
        ByteScrambler.Apply(archive, KEY);
        m_path = Path.Combine(Path.GetTempPath(), $"brimvale-bench-{Environment.ProcessId}.bundle");
        File.WriteAllBytes(m_path, archive);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(m_path);

    [Benchmark(Baseline = true)]
    public long PlainRead()
    {
        using var stream = new FileStream(m_path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        return Drain(stream);
    }

    [Benchmark]
    public long ScrambledRead()
    {
        using var stream = new ScrambledFileStream(m_path, FileMode.Open, FileAccess.Read, FileShare.Read, KEY);
        return Drain(stream);
    }

    [Benchmark]
    public int LoadBundle()
    {
        var decryption = new ScrambledFileDecryption(KEY);
        AssetBundle bundle = decryption.LoadAssetBundle(new DecryptFileInfo("big.bundle", m_path, m_contentCrc), out Stream stream);
        // Keeps the stream open until the names have been counted.
        using (stream)
        {
            return bundle.GetAllAssetNames().Count;
        }
    }

    private long Drain(Stream stream)
    {
        long total = 0;
        int read;
        // A read may return fewer bytes than asked for, so only 0 ends the loop; 64 MiB through
        // 1024 bytes takes at least 65,536 reads.
        while ((read = stream.Read(m_buffer, 0, m_buffer.Length)) > 0)
        {
            total += read;
        }
        return total;
    }
}
