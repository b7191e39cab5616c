/*
 * Runs one named codec helper on an input file, writes the result to an output file and returns an
 * exit code.
 */
using System.Text;
using Brimvale.Services;

namespace Brimvale.Benchmarks.SideBySide;

/// <summary>Our codec helpers from one file to another, as a whole process does it.</summary>
internal static class CodecFiles
{
    /// <summary>
    /// Listed in the message for an unknown work; keep it in step with the cases in Run.
    /// </summary>
    public static readonly string[] WORKS = ["aes-encrypt", "aes-decrypt", "gzip", "gunzip", "lzma", "unlzma"];

    /// <summary>
    /// Returns 0 when the work is done and 2 for an unknown name; exceptions from reading, writing
    /// or the helpers pass to the caller.
    /// </summary>
    public static int Run(string work, string input, string output)
    {
        switch (work)
        {
            case "aes-encrypt":
                File.WriteAllBytes(output, AES.EncryptToBytes(File.ReadAllBytes(input), null, null, null));
                return 0;
            case "aes-decrypt":
                File.WriteAllBytes(output, AES.DecryptToByteByFile(input));
                return 0;
            case "gzip":
                File.WriteAllBytes(output, GZipHelper.CompressString(File.ReadAllText(input)));
                return 0;
            case "gunzip":
                // The encoding is told to emit no byte order mark, which would add three bytes to
                // the text.
                File.WriteAllText(output, GZipHelper.DecompressString(File.ReadAllBytes(input)), new UTF8Encoding(false));
                return 0;
            case "lzma":
                LZMASDK.CompressFileLZMA(input, output);
                return 0;
            case "unlzma":
                LZMASDK.DecompressFileLZMA(input, output);
                return 0;
            default:
                Console.Error.WriteLine($"codec: {work} is none of {string.Join(", ", WORKS)}");
                return 2;
        }
    }
}
