/*
 * Times in-process AES, gzip and LZMA calls against external programs on the same input. Setup
 * builds one plain buffer, packs it with each library and writes the plain, gzip and LZMA bytes to
 * a temporary folder, so it must run before any benchmark. Library benchmarks take the buffers
 * from memory, while the tool benchmarks go through Tool, which starts a process that reads the
 * files and discards its output. Cleanup deletes the folder.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brimvale.Boot;
using Brimvale.Services;

namespace Brimvale.Benchmarks;

/// <summary>
/// AES-256-CBC, gzip and LZMA on the same 16 MB of save text, each beside the command-line tool that
/// does the same work (openssl enc -aes-256-cbc, gzip -6, xz --format=lzma) reading that file. The
/// tools' figures include starting the process (a few milliseconds).
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class CompressionBenchmarks
{
    private const int SIZE = 16 << 20;

    private string m_folder = "";
    private string m_text = "";
    private byte[] m_plain = [];
    private byte[] m_aes = [];
    private byte[] m_gzip = [];
    private byte[] m_lzma = [];

    [GlobalSetup]
    public void Setup()
    {
        m_folder = Directory.CreateTempSubdirectory("brimvale-bench-").FullName;
        string text = SaveText.LocalFormText(SaveText.Tree(SIZE));
        // The cut is by bytes, 16,777,216 of them, so the generated text must encode to at least
        // that many or the range throws.
        m_plain = Encoding.UTF8.GetBytes(text)[..SIZE];
        // Decoded from the cut bytes, not taken from the longer text, so the string gzip gets
        // covers the same 16 MB as the other inputs.
        m_text = Encoding.UTF8.GetString(m_plain);
        File.WriteAllBytes(Input, m_plain);
        m_aes = AES.EncryptToBytes(m_plain, null, null, null);
        m_gzip = GZipHelper.CompressString(m_text);
        m_lzma = LZMASDK.CompressMemoryLZMA(m_plain);
        // The tools unpack what the libraries packed, so both outputs must be in a format that
        // gzip and xz can read; otherwise Tool throws.
        File.WriteAllBytes(Path.Combine(m_folder, "in.gz"), m_gzip);
        File.WriteAllBytes(Path.Combine(m_folder, "in.lzma"), m_lzma);
        Console.WriteLine($"// gzip {m_gzip.Length} bytes, lzma {m_lzma.Length} bytes of {SIZE}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_folder, recursive: true);

    private string Input => Path.Combine(m_folder, "in.bin");

    [Benchmark]
    public byte[] AesEncrypt() => AES.EncryptToBytes(m_plain, null, null, null);

    [Benchmark]
    public byte[] AesDecrypt() => AES.DecryptToByte(m_aes, null, null, null);

    [Benchmark]
    public void OpensslEncrypt() => Tool("openssl", "enc", "-aes-256-cbc", "-K", Hex(Settings.Current.AesKey), "-iv", Hex(Settings.Current.AesIv), "-in", Input, "-out", "/dev/null");

    [Benchmark]
    public byte[] GzipCompress() => GZipHelper.CompressString(m_text);

    [Benchmark]
    public string GzipDecompress() => GZipHelper.DecompressString(m_gzip);

    /// <summary>
    /// The shell is there for the redirection, which a directly started process would receive as a
    /// plain argument.
    /// </summary>
    [Benchmark]
    public void GzipToolCompress() => Tool("sh", "-c", $"gzip -6 -c '{Input}' > /dev/null");

    [Benchmark]
    public void GzipToolDecompress() => Tool("sh", "-c", $"gzip -d -c '{Path.Combine(m_folder, "in.gz")}' > /dev/null");

    [Benchmark]
    public byte[] LzmaCompress() => LZMASDK.CompressMemoryLZMA(m_plain);

    [Benchmark]
    public byte[] LzmaDecompress() => LZMASDK.DecompressMemoryZMA(m_lzma);

    [Benchmark]
    public void XzCompress() => Tool("sh", "-c", $"xz --format=lzma -c '{Input}' > /dev/null");

    [Benchmark]
    public void XzDecompress() => Tool("sh", "-c", $"xz --format=lzma -d -c '{Path.Combine(m_folder, "in.lzma")}' > /dev/null");

    /// <summary>
    /// openssl takes -K and -iv as hex digits, two for each byte: "AZ" becomes 415A.
    /// </summary>
    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Arguments are passed one by one, so none needs quoting. A non-zero exit code throws, which
    /// keeps a tool that failed early from being recorded as a fast one.
    /// </summary>
    private static void Tool(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed with {process.ExitCode}");
        }
    }
}
