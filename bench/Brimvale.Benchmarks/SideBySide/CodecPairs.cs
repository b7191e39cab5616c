/*
 * Measures our codec helpers against direct library calls and against command-line tools, all on
 * the same save text. The constructor prepares the plain text and its encrypted and compressed
 * forms, in memory for the in-process pairs and as files for the whole-process ones. Pairs yields
 * the in-process group first, then the other group if a codec tool is named. Work happens only
 * when a pair's delegates run, so the suite must outlive them. The whole-process runs share one
 * output file and must not overlap.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Brimvale.Boot;
using Brimvale.Services;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// AES-256-CBC, gzip and LZMA on 16 MiB of save text, on two boundaries: in this process, our helper
/// against the same library called directly (.NET's Aes and GZipStream, liblzma); and whole process
/// against whole process, our helpers' streaming file forms in Brimvale.CodecTool (compiled to native
/// code ahead of time, named by BRIMVALE_CODEC_TOOL) against openssl, gzip and xz, each reading one
/// file and writing another. LZMA uses a 4 MiB dictionary on both sides.
/// </summary>
internal sealed class CodecPairs : IPairSuite
{
    public const string TOOL_VARIABLE = "BRIMVALE_CODEC_TOOL";

    private const int SIZE = 16 << 20;
    private const string IN_PROCESS = "in process, call against call";

    private readonly string m_folder = Directory.CreateTempSubdirectory("brimvale-codecs-").FullName;
    private readonly byte[] m_plain;
    private readonly string m_text;
    private readonly byte[] m_aes;
    private readonly byte[] m_gzip;
    private readonly byte[] m_lzma;
    /// <summary>
    /// DecryptDirect and openssl decrypt what AES.EncryptToBytes produced, so these must be the key
    /// and IV that the helper uses when it is passed nulls. AES-256-CBC needs them to be 32 and 16
    /// bytes long in UTF-8.
    /// </summary>
    private readonly byte[] m_key = Encoding.UTF8.GetBytes(Settings.Current.AesKey);
    private readonly byte[] m_iv = Encoding.UTF8.GetBytes(Settings.Current.AesIv);

    public CodecPairs()
    {
        // The text is cut to exactly SIZE bytes; the range throws if the generated text is shorter
        // than that.
        m_plain = Encoding.UTF8.GetBytes(SaveText.LocalFormText(SaveText.Tree(SIZE)))[..SIZE];
        m_text = Encoding.UTF8.GetString(m_plain);
        m_aes = AES.EncryptToBytes(m_plain, null, null, null);
        m_gzip = GZipHelper.CompressString(m_text);
        m_lzma = LZMASDK.CompressMemoryLZMA(m_plain);
        File.WriteAllBytes(InFolder("in.bin"), m_plain);
        File.WriteAllBytes(InFolder("in.aes"), m_aes);
        File.WriteAllBytes(InFolder("in.gz"), m_gzip);
        // Reads in.bin, so it must come after that file is written.
        LZMASDK.CompressFileLZMA(InFolder("in.bin"), InFolder("in.lzma"));
    }

    public IEnumerable<Pair> Pairs()
    {
        foreach (Pair pair in InProcessPairs())
        {
            // Marks the copy as in-process here, once for the whole group.
            yield return pair with { InProcess = true };
        }
        foreach (Pair pair in WholeProcessPairs())
        {
            yield return pair;
        }
    }

    private IEnumerable<Pair> InProcessPairs()
    {
        // At 0.95, ours may take up to 1 / 0.95 ≈ 1.053 times as long as the direct call.
        Aim aim = Aim.AtLeast(0.95);
        yield return new Pair("AES-256-CBC encrypt 16 MiB", IN_PROCESS + ": AES.EncryptToBytes / Aes.EncryptCbc",
            () => TimedProcess.InProcess(() => AES.EncryptToBytes(m_plain, null, null, null)),
            () => TimedProcess.InProcess(() => EncryptDirect(m_plain)), aim);
        yield return new Pair("AES-256-CBC decrypt 16 MiB", IN_PROCESS + ": AES.DecryptToByte / Aes.DecryptCbc",
            () => TimedProcess.InProcess(() => AES.DecryptToByte(m_aes, null, null, null)),
            () => TimedProcess.InProcess(() => DecryptDirect(m_aes)), aim);
        yield return new Pair("gzip compress 16 MiB", IN_PROCESS + ": GZipHelper.CompressString / UTF-8 bytes into GZipStream",
            () => TimedProcess.InProcess(() => GZipHelper.CompressString(m_text)),
            () => TimedProcess.InProcess(() => GzipDirect(m_text)), aim);
        yield return new Pair("gzip decompress 16 MiB", IN_PROCESS + ": GZipHelper.DecompressString / GZipStream to a text",
            () => TimedProcess.InProcess(() => GZipHelper.DecompressString(m_gzip)),
            () => TimedProcess.InProcess(() => GunzipDirect(m_gzip)), aim);
        yield return new Pair("LZMA compress 16 MiB", IN_PROCESS + ": LZMASDK.CompressMemoryLZMA / liblzma's coder in a plain loop",
            () => TimedProcess.InProcess(() => LZMASDK.CompressMemoryLZMA(m_plain)),
            () => TimedProcess.InProcess(() => LzmaDirect.Compress(m_plain)), aim);
        yield return new Pair("LZMA decompress 16 MiB", IN_PROCESS + ": LZMASDK.DecompressMemoryZMA / liblzma's coder in a plain loop",
            () => TimedProcess.InProcess(() => LZMASDK.DecompressMemoryZMA(m_lzma)),
            () => TimedProcess.InProcess(() => LzmaDirect.Decompress(m_lzma)), aim);
    }

    private IEnumerable<Pair> WholeProcessPairs()
    {
        // An unset and an empty variable are treated alike: the group yields nothing, while the
        // in-process pairs have already been handed out.
        if (Environment.GetEnvironmentVariable(TOOL_VARIABLE) is not { Length: > 0 })
        {
            Console.WriteLine($"// codecs: {TOOL_VARIABLE} names no program, the whole-process pairs are skipped");
            yield break;
        }
        const string BOUNDARY = "whole process, file to file: ours (NativeAOT) / the C tool";
        // openssl takes the raw key and IV as hexadecimal text.
        string key = Convert.ToHexString(m_key);
        string iv = Convert.ToHexString(m_iv);
        string output = InFolder("out");
        yield return Whole("AES-256-CBC encrypt 16 MiB, whole process", BOUNDARY + " (openssl enc)", "aes-encrypt", "in.bin",
            () => TimedProcess.Run("openssl", "enc", "-aes-256-cbc", "-K", key, "-iv", iv, "-in", InFolder("in.bin"), "-out", output));
        yield return Whole("AES-256-CBC decrypt 16 MiB, whole process", BOUNDARY + " (openssl enc -d)", "aes-decrypt", "in.aes",
            () => TimedProcess.Run("openssl", "enc", "-d", "-aes-256-cbc", "-K", key, "-iv", iv, "-in", InFolder("in.aes"), "-out", output));
        // With -c gzip writes to standard output and keeps its input file, which later runs read
        // again; the shell is needed for the redirection.
        yield return Whole("gzip compress 16 MiB, whole process", BOUNDARY + " (gzip -6)", "gzip", "in.bin",
            () => TimedProcess.Shell($"gzip -6 -c '{InFolder("in.bin")}' > '{output}'"));
        yield return Whole("gzip decompress 16 MiB, whole process", BOUNDARY + " (gzip -d)", "gunzip", "in.gz",
            () => TimedProcess.Shell($"gzip -d -c '{InFolder("in.gz")}' > '{output}'"));
        // Preset 6 alone would use an 8 MiB dictionary, so dict=4MiB brings it to the size used on
        // our side.
        yield return Whole("LZMA compress 16 MiB, whole process", BOUNDARY + " (xz --format=lzma)", "lzma", "in.bin",
            () => TimedProcess.Shell($"xz --format=lzma --lzma1=preset=6,dict=4MiB -c '{InFolder("in.bin")}' > '{output}'"));
        yield return Whole("LZMA decompress 16 MiB, whole process", BOUNDARY + " (xz --format=lzma -d)", "unlzma", "in.lzma",
            () => TimedProcess.Shell($"xz --format=lzma -d -c '{InFolder("in.lzma")}' > '{output}'"));
    }

    /// <summary>A whole-process pair whose memory aim is twice the input and the output together.</summary>
    private Pair Whole(string measure, string boundary, string work, string input, Func<Sample> tool)
    {
        string output = InFolder("out");
        // Not null here, because WholeProcessPairs stops before calling Whole when the variable is
        // unset.
        string codecTool = Environment.GetEnvironmentVariable(TOOL_VARIABLE)!;
        return new Pair(measure, boundary, () => TimedProcess.Run(codecTool, work, InFolder(input), output), tool, Aim.AtLeast(0.8))
        {
            // Computed when the pair is made, so the input file must exist by then. For in.bin the
            // limit is 2 × (16 + 16) = 64 MiB.
            Memory = Aim.AtMost(2.0 * (new FileInfo(InFolder(input)).Length + SIZE) / (1 << 20), "2 × input + output"),
        };
    }

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string InFolder(string name) => Path.Combine(m_folder, name);

    private byte[] EncryptDirect(byte[] plain)
    {
        // PKCS7 adds a whole 16-byte block when the input is already a multiple of 16, so
        // 16,777,216 bytes become 16,777,232. openssl enc pads the same way by default.
        using var aes = Aes.Create();
        aes.Key = m_key;
        return aes.EncryptCbc(plain, m_iv, PaddingMode.PKCS7);
    }

    private byte[] DecryptDirect(byte[] cipher)
    {
        using var aes = Aes.Create();
        aes.Key = m_key;
        return aes.DecryptCbc(cipher, m_iv, PaddingMode.PKCS7);
    }

    private static byte[] GzipDirect(string text)
    {
        using var output = new MemoryStream();
        // The gzip stream must be disposed before ToArray, since closing it writes the last
        // compressed data and the trailer. leaveOpen keeps that from closing the output as well.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }
        return output.ToArray();
    }

    private static string GunzipDirect(byte[] data)
    {
        using var gzip = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        // GetBuffer avoids the copy ToArray would make, but returns the whole capacity, so the
        // decoding is limited to Length.
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }
}
