/*
 * Builds an archive around one 64 MB asset of random bytes, scrambles it with a one-byte key and
 * times three ways of reading it from disk. Setup writes the file and keeps its path and CRC for
 * the benchmarks. PlainRead and ScrambledRead share Drain and one buffer, so they differ only in
 * the stream they open.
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
    private readonly byte[] _buffer = new byte[ScrambledFileDecryption.MANAGED_READ_BUFFER_SIZE];
    private string _path = string.Empty;
    private uint _contentCrc;

    [GlobalSetup]
    public void Setup()
    {
        byte[] data = new byte[SIZE];
        new Random(1).NextBytes(data);
        byte[] archive = BundleArchive.Write([new("Assets/Res/big.bytes", data)]);
        // The CRC is taken before the bytes are scrambled in place, so it describes the plain
        // archive; in the other order LoadBundle would pass a checksum of the scrambled bytes.
        _contentCrc = PackageFiles.Crc32Of(archive);
        ByteScrambler.Apply(archive, KEY);
        _path = Path.Combine(Path.GetTempPath(), $"brimvale-bench-{Environment.ProcessId}.bundle");
        File.WriteAllBytes(_path, archive);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public long PlainRead()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        return Drain(stream);
    }

    [Benchmark]
    public long ScrambledRead()
    {
        using var stream = new ScrambledFileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, KEY);
        return Drain(stream);
    }

    [Benchmark]
    public int LoadBundle()
    {
        var decryption = new ScrambledFileDecryption(KEY);
        AssetBundle bundle = decryption.LoadAssetBundle(new DecryptFileInfo("big.bundle", _path, _contentCrc), out Stream stream);
        using (stream)
        {
            return bundle.GetAllAssetNames().Count;
        }
    }

    private long Drain(Stream stream)
    {
        long total = 0;
        int read;
        // Read may return fewer bytes than asked for, so only a result of 0, the end of the
        // stream, stops the loop.
        while ((read = stream.Read(_buffer, 0, _buffer.Length)) > 0)
        {
            total += read;
        }
        return total;
    }
}
