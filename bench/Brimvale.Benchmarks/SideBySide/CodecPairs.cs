/*
 * Prepares one block of save text in plain, encrypted and compressed form, then offers pairs that
 * time our codecs against openssl, gzip and xz. The constructor keeps each form in memory for our
 * side and writes it to a temporary folder for the tools. The pairs are delegates that read those
 * files when called, so they must be run before Dispose deletes the folder.
 */
using System.Text;
using Brimvale.Boot;
using Brimvale.Services;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>
/// AES-256-CBC, gzip and LZMA on 16 MiB of save text: ours inside this process against the C tools'
/// whole processes reading the same file. LZMA uses a 4 MiB dictionary on both sides.
/// </summary>
internal sealed class CodecPairs : IPairSuite
{
    private const int SIZE = 16 << 20;

    private readonly string m_folder = Directory.CreateTempSubdirectory("brimvale-side-").FullName;
    private readonly byte[] m_plain;
    private readonly string m_text;
    private readonly byte[] m_aes;
    private readonly byte[] m_gzip;
    private readonly byte[] m_lzma;

    public CodecPairs()
    {
        // The generated text is cut to exactly 16,777,216 bytes; the slice throws if there are
        // fewer. The string is decoded from the cut bytes, so the gzip input follows the same cut.
        m_plain = Encoding.UTF8.GetBytes(SaveText.LocalFormText(SaveText.Tree(SIZE)))[..SIZE];
        m_text = Encoding.UTF8.GetString(m_plain);
        m_aes = AES.EncryptToBytes(m_plain, null, null, null);
        m_gzip = GZipHelper.CompressString(m_text);
        m_lzma = LZMASDK.CompressMemoryLZMA(m_plain);
        File.WriteAllBytes(InFolder("in.bin"), m_plain);
        // The tools decode what our encoders wrote, so these must be formats they accept: a tool
        // that exits with an error makes TimedProcess.Run throw and ends the run.
        File.WriteAllBytes(InFolder("in.aes"), m_aes);
        File.WriteAllBytes(InFolder("in.gz"), m_gzip);
        File.WriteAllBytes(InFolder("in.lzma"), m_lzma);
    }

    public IEnumerable<Pair> Pairs()
    {
        // openssl takes its key and IV as hex digits, two for each byte, so AES-256 needs a
        // 32-byte key (64 digits) and a 16-byte IV (32 digits).
        string key = Hex(Settings.Current.AesKey);
        string iv = Hex(Settings.Current.AesIv);
        yield return new Pair("AES-256-CBC encrypt 16 MiB",
            () => TimedProcess.InProcess(() => AES.EncryptToBytes(m_plain, null, null, null)),
            () => TimedProcess.Run("openssl", "enc", "-aes-256-cbc", "-K", key, "-iv", iv, "-in", InFolder("in.bin"), "-out", "/dev/null"),
            1.0);
        yield return new Pair("AES-256-CBC decrypt 16 MiB",
            () => TimedProcess.InProcess(() => AES.DecryptToByte(m_aes, null, null, null)),
            () => TimedProcess.Run("openssl", "enc", "-d", "-aes-256-cbc", "-K", key, "-iv", iv, "-in", InFolder("in.aes"), "-out", "/dev/null"),
            1.0);
        // The shell is needed for the redirection. With -c gzip writes to standard output and
        // leaves in.bin in place for the next round and the LZMA pair.
        yield return new Pair("gzip compress 16 MiB",
            () => TimedProcess.InProcess(() => GZipHelper.CompressString(m_text)),
            () => TimedProcess.Shell($"gzip -6 -c '{InFolder("in.bin")}' > /dev/null"),
            1.0);
        yield return new Pair("gzip decompress 16 MiB",
            () => TimedProcess.InProcess(() => GZipHelper.DecompressString(m_gzip)),
            () => TimedProcess.Shell($"gzip -d -c '{InFolder("in.gz")}' > /dev/null"),
            1.0);
        yield return new Pair("LZMA compress 16 MiB",
            () => TimedProcess.InProcess(() => LZMASDK.CompressMemoryLZMA(m_plain)),
            () => TimedProcess.Shell($"xz --format=lzma --lzma1=preset=6,dict=4MiB -c '{InFolder("in.bin")}' > /dev/null"),
            1.0);
        yield return new Pair("LZMA decompress 16 MiB",
            () => TimedProcess.InProcess(() => LZMASDK.DecompressMemoryZMA(m_lzma)),
            () => TimedProcess.Shell($"xz --format=lzma -d -c '{InFolder("in.lzma")}' > /dev/null"),
            1.0);
    }

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string InFolder(string name) => Path.Combine(m_folder, name);

    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));
}
