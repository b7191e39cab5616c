using System.Security.Cryptography;
using System.Text;
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Services;

/// <summary>
/// AES-CBC with PKCS7 padding. With the default key and vector (deployment settings shared with the
/// data server) it is the data server's parameter and response encryption; scripts may pass their own.
/// The salt parameter is part of the script contract and is ignored.
/// </summary>
public static class AES
{
    private const int FILE_CHUNK = 1 << 20;

    /// <summary>The default vector: 16 bytes from the settings.</summary>
    private static byte[] _initVectorBytes => Encoding.UTF8.GetBytes(Settings.Current.AesIv);

    /// <summary>The default key: 32 bytes from the settings.</summary>
    private static byte[] _passwordBytes => Encoding.UTF8.GetBytes(Settings.Current.AesKey);

    public static string Encrypt(string plainText, string? password, string? salt, string? initialVector) =>
        Convert.ToBase64String(EncryptToBytes(Encoding.UTF8.GetBytes(plainText), password, salt, initialVector));

    public static byte[] EncryptToBytes(byte[] plainTextBytes, string? password, string? salt, string? initialVector)
    {
        using Aes aes = CreateCipher(password, initialVector, out byte[] iv);
        return aes.EncryptCbc(plainTextBytes, iv, PaddingMode.PKCS7);
    }

    public static string Decrypt(string cipherText, string? password, string? salt, string? initialVector)
    {
        // Base64 sent in a URL query loses its "+" to spaces on the way.
        byte[] cipherBytes;
        try
        {
            cipherBytes = Convert.FromBase64String(cipherText.Replace(' ', '+'));
        }
        catch (FormatException e)
        {
            throw new FormatException($"AES.Decrypt: the cipher text is not valid Base64 ({e.Message})", e);
        }
        return Encoding.UTF8.GetString(DecryptToByte(cipherBytes, password, salt, initialVector)).TrimEnd('\0');
    }

    public static byte[] DecryptToByte(byte[] cipherTextBytes, string? password, string? salt, string? initialVector)
    {
        using Aes aes = CreateCipher(password, initialVector, out byte[] iv);
        if (cipherTextBytes.Length == 0 || cipherTextBytes.Length % 16 != 0)
        {
            throw new CryptographicException(
                $"AES: the cipher text is {cipherTextBytes.Length} bytes long, not a positive multiple of the 16-byte block.");
        }
        try
        {
            return aes.DecryptCbc(cipherTextBytes, iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            throw new CryptographicException("AES: decryption failed (bad padding): wrong key or vector, or corrupt data.", e);
        }
    }

    /// <summary>Decrypts cipher bytes that were carried as the characters of a text (no Base64).</summary>
    public static byte[] DecryptToByteByString(string cipherText, string? password, string? salt, string? initialVector) =>
        DecryptToByte(Encoding.Default.GetBytes(cipherText), password, salt, initialVector);

    public static byte[] DecryptToByteByFile(string filePath) =>
        DecryptToByte(File.ReadAllBytes(filePath), null, null, null);

    /// <summary>
    /// Encrypts one file into another with the default key and vector, a chunk at a time, so memory
    /// stays the same whatever the size. The output replaces <paramref name="outFile"/> only once complete.
    /// </summary>
    public static void EncryptFile(string inFile, string outFile)
    {
        using Aes aes = CreateCipher(null, null, out byte[] iv);
        using FileStream input = OpenSequential(inFile);
        AtomicFile.Write(outFile, output =>
        {
            using var encrypting = new CryptoStream(output, aes.CreateEncryptor(aes.Key, iv), CryptoStreamMode.Write, leaveOpen: true);
            input.CopyTo(encrypting, FILE_CHUNK);
        });
    }

    /// <summary>Decrypts one file into another with the default key and vector, a chunk at a time; the output replaces <paramref name="outFile"/> only once complete.</summary>
    public static void DecryptFile(string inFile, string outFile)
    {
        using Aes aes = CreateCipher(null, null, out byte[] iv);
        using FileStream input = OpenSequential(inFile);
        if (input.Length == 0 || input.Length % 16 != 0)
        {
            throw new CryptographicException($"AES: {inFile} is {input.Length} bytes long, not a positive multiple of the 16-byte block.");
        }
        AtomicFile.Write(outFile, output =>
        {
            using var decrypting = new CryptoStream(input, aes.CreateDecryptor(aes.Key, iv), CryptoStreamMode.Read, leaveOpen: true);
            try
            {
                decrypting.CopyTo(output, FILE_CHUNK);
            }
            catch (CryptographicException e)
            {
                throw new CryptographicException($"AES: decryption of {inFile} failed (bad padding): wrong key or vector, or corrupt data.", e);
            }
        });
    }

    // The stream's own buffer would only copy the chunks once more.
    private static FileStream OpenSequential(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);

    private static Aes CreateCipher(string? password, string? initialVector, out byte[] iv)
    {
        byte[] key = string.IsNullOrEmpty(password) ? _passwordBytes : Encoding.UTF8.GetBytes(password);
        iv = string.IsNullOrEmpty(initialVector) ? _initVectorBytes : Encoding.UTF8.GetBytes(initialVector);
        if (key.Length is not (16 or 24 or 32))
        {
            throw new ArgumentException($"AES: the key must be 16, 24 or 32 bytes long in UTF-8, not {key.Length}.", nameof(password));
        }
        if (iv.Length != 16)
        {
            throw new ArgumentException($"AES: the initialisation vector must be 16 bytes long in UTF-8, not {iv.Length}.", nameof(initialVector));
        }
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
