using Brimvale.Services;

namespace Brimvale.CodecTool;

/// <summary>Our codec helpers' file forms from one file to another, one per process: what the whole-process codec pairs time.</summary>
public static class Program
{
    public static readonly string[] WORKS = ["aes-encrypt", "aes-decrypt", "gzip", "gunzip", "lzma", "unlzma"];

    public static int Main(string[] args)
    {
        if (args is not [string work, string input, string output] || !WORKS.Contains(work))
        {
            Console.Error.WriteLine($"usage: Brimvale.CodecTool {string.Join('|', WORKS)} IN OUT");
            return 2;
        }
        Action<string, string> run = work switch
        {
            "aes-encrypt" => AES.EncryptFile,
            "aes-decrypt" => AES.DecryptFile,
            "gzip" => GZipHelper.CompressFile,
            "gunzip" => GZipHelper.DecompressFile,
            "lzma" => LZMASDK.CompressFileLZMA,
            _ => LZMASDK.DecompressFileLZMA,
        };
        try
        {
            run(input, output);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // InvalidDataException is an IOException: damaged input ends here too.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
