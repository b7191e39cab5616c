using System.Buffers.Binary;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Services;

namespace Brimvale.Benchmarks;

/// <summary>
/// The readers of outside data on inputs made to hurt them: time and memory must stay in proportion
/// to the input. Lua-table text of unclosed "\u{" escapes (1 MB and 4 MB, to show the growth is
/// linear), a 19-byte LZMA stream declaring a terabyte or 200 MB, 1.1 MB of gzipped zeros that
/// expands to 1.1 GB, and a 66-byte PNG declaring 16384 x 16384 pixels.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 5)]
public class HostileInputBenchmarks
{
    private const string HUGE_PNG = "iVBORw0KGgoAAAANSUhEUgAAQAAAAEAACAYAAACpyBCEAAAACUlEQVR4nGMAAAABAAFe/335AAAAAElFTkSuQmCC";

    private string m_escapes1MB = "";
    private string m_escapes4MB = "";
    private byte[] m_lzmaTerabyte = [];
    private byte[] m_lzma200MB = [];
    private byte[] m_gzipZeros = [];
    private byte[] m_png = [];

    [GlobalSetup]
    public void Setup()
    {
        m_escapes1MB = "x = \"" + string.Concat(Enumerable.Repeat("\\u{", (1 << 20) / 3));
        m_escapes4MB = "x = \"" + string.Concat(Enumerable.Repeat("\\u{", (4 << 20) / 3));
        m_lzmaTerabyte = TinyLzma(1_100_000_000_000L);
        m_lzma200MB = TinyLzma(200_000_000L);
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            byte[] zeros = new byte[1 << 20];
            for (int i = 0; i < 1100; i++)
            {
                gzip.Write(zeros);
            }
        }
        m_gzipZeros = packed.ToArray();
        m_png = Convert.FromBase64String(HUGE_PNG);
        Console.WriteLine($"// gzip of 1.1 GB of zeros: {m_gzipZeros.Length} bytes");
    }

    [Benchmark]
    public bool LuaTableUnclosedEscapes1MB() => Refused<FormatException>(() => CSharpLuaTable.ParseFromString(m_escapes1MB));

    [Benchmark]
    public bool LuaTableUnclosedEscapes4MB() => Refused<FormatException>(() => CSharpLuaTable.ParseFromString(m_escapes4MB));

    [Benchmark]
    public bool LzmaDeclaringATerabyte() => Refused<InvalidDataException>(() => LZMASDK.DecompressMemoryZMA(m_lzmaTerabyte));

    [Benchmark]
    public bool LzmaDeclaring200MB() => Refused<InvalidDataException>(() => LZMASDK.DecompressMemoryZMA(m_lzma200MB));

    [Benchmark]
    public bool GzipOfZeros() => Refused<InvalidDataException>(() => GZipHelper.DecompressString(m_gzipZeros));

    [Benchmark]
    public bool PngDeclaring16384Squared() => !new Texture2D(1, 1).LoadImage(m_png);

    private static byte[] TinyLzma(long declaredLength)
    {
        byte[] data = new byte[19];
        new byte[] { 0x5D, 0x00, 0x00, 0x40, 0x00 }.CopyTo(data, 0);
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(5), declaredLength);
        return data;
    }

    private static bool Refused<T>(Action read) where T : Exception
    {
        try
        {
            read();
            return false;
        }
        catch (T)
        {
            return true;
        }
    }
}
