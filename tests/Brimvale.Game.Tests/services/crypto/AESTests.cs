/*
 * Checks AES text calls against cipher texts fixed in advance, file calls against the openssl tool
 * run on the same input, and damaged or mismatched input against the exception it must raise.
 * Calls given null for key and vector fall back to Settings.Current, so the tests that need those
 * values outside AES read them from there too. File tests work inside a TempFolder, which also
 * shows whether a refused decryption left extra files behind.
 */
using System.Security.Cryptography;
using System.Text;
using Brimvale.Boot;
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services;

public class AESTests
{
    /// <summary>
    /// The length of the key picks the cipher: these 32 ASCII characters are 32 bytes and match
    /// aes-256-cbc, the 16 of KEY_128 match aes-128-cbc.
    /// </summary>
    private const string KEY_256 = "0123456789abcdef0123456789abcdef";
    private const string KEY_128 = "0123456789abcdef";
    private const string IV = "abcdef9876543210";

    [Theory]
    // Cipher texts from "openssl enc -aes-256-cbc" / "-aes-128-cbc" with the same key and vector.
    [InlineData(KEY_256, "hTtomA7m5dV3DDdd4pq5NQ==")]
    [InlineData(KEY_128, "aim+vya9YHc6DGfHJkCA6A==")]
    public void Encrypt_matches_openssl_and_decrypts_back(string key, string expected)
    {
        // The third argument has no effect on the result: openssl was given just the key and
        // vector, yet the texts agree.
        Assert.Equal(expected, AES.Encrypt("hello, 世界", key, "ignored", IV));
        Assert.Equal("hello, 世界", AES.Decrypt(expected, key, null, IV));
    }

    [Fact]
    public void Decrypt_accepts_base64_whose_plus_signs_became_spaces()
    {
        // This is the KEY_128 cipher text with its plus sign replaced, as form decoding does.
        // Convert.FromBase64String skips spaces, which would leave 23 characters, not a multiple
        // of four, so the plus sign has to be put back before decoding.
        Assert.Equal("hello, 世界", AES.Decrypt("aim vya9YHc6DGfHJkCA6A==", KEY_128, null, IV));
    }

    [Theory]
    [InlineData("")]
    [InlineData("exactly 16 bytes")]
    [InlineData("玩家存档 with ümlauts and a long tail that spans several blocks of sixteen bytes")]
    public void Default_key_and_vector_round_trip(string text)
    {
        string cipher = AES.Encrypt(text, null, null, "");
        // Padding adds 1 to 16 bytes, so a text that fills its last block gains a whole one: 16
        // bytes give 16 / 16 + 1 = 2 blocks.
        int blocks = Encoding.UTF8.GetByteCount(text) / 16 + 1;
        Assert.Equal(blocks * 16, Convert.FromBase64String(cipher).Length);
        Assert.Equal(text, AES.Decrypt(cipher, "", null, null));
    }

    [Fact]
    public void Default_key_and_vector_come_from_the_settings()
    {
        byte[] plain = Encoding.UTF8.GetBytes("server parameters");
        byte[] viaDefaults = AES.EncryptToBytes(plain, null, null, null);
        byte[] viaSettings = AES.EncryptToBytes(plain, Settings.Current.AesKey, null, Settings.Current.AesIv);
        Assert.Equal(viaSettings, viaDefaults);
        Assert.Equal(plain, AES.DecryptToByte(viaDefaults, null, null, null));
    }

    [Fact]
    public void Encrypt_of_empty_text_is_one_block_of_padding()
    {
        // One 16-byte block takes 24 Base64 characters.
        Assert.Equal(24, AES.Encrypt("", KEY_256, null, IV).Length);
    }

    [Fact]
    public void Decrypt_drops_trailing_nul_characters()
    {
        // A text that really ends in NUL characters therefore does not survive a round trip as
        // text.
        Assert.Equal("abc", AES.Decrypt(AES.Encrypt("abc\0\0\0", KEY_256, null, IV), KEY_256, null, IV));
    }

    [Fact]
    public void DecryptToByteByFile_reads_a_whole_file_with_the_defaults()
    {
        using var folder = new TempFolder();
        byte[] plain = Encoding.UTF8.GetBytes("{\"code\":0}");
        File.WriteAllBytes(folder["data.bin"], AES.EncryptToBytes(plain, null, null, null));
        Assert.Equal(plain, AES.DecryptToByteByFile(folder["data.bin"]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(3 << 20)]
    public void File_forms_match_openssl_both_ways(int size)
    {
        // Several chunks, one block, and nothing but padding.
        using var folder = new TempFolder();
        byte[] plain = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failure can be repeated.
        new Random(size).NextBytes(plain);
        File.WriteAllBytes(folder["plain"], plain);
        // openssl takes the raw key and vector as hex digits, while the settings hold text whose
        // UTF-8 bytes are the key.
        string key = Convert.ToHexString(Encoding.UTF8.GetBytes(Settings.Current.AesKey));
        string iv = Convert.ToHexString(Encoding.UTF8.GetBytes(Settings.Current.AesIv));

        AES.EncryptFile(folder["plain"], folder["ours"]);
        Tool.Run("openssl", "enc", "-aes-256-cbc", "-K", key, "-iv", iv, "-in", folder["plain"], "-out", folder["theirs"]);
        Assert.Equal(File.ReadAllBytes(folder["theirs"]), File.ReadAllBytes(folder["ours"]));

        AES.DecryptFile(folder["theirs"], folder["back"]);
        Assert.Equal(plain, File.ReadAllBytes(folder["back"]));
    }

    [Theory]
    [InlineData(20, "not a positive multiple of the 16-byte block")]
    [InlineData(32, "bad padding")]
    public void DecryptFile_refuses_damaged_files_and_leaves_the_target_alone(int size, string message)
    {
        using var folder = new TempFolder();
        // Twenty bytes encrypt to 32. Cut to 20, the file fails on its length; left at 32, the
        // changed last byte garbles the final block and so its padding.
        byte[] damaged = AES.EncryptToBytes(new byte[20], null, null, null)[..size];
        damaged[^1] ^= 0x55;
        File.WriteAllBytes(folder["in"], damaged);
        File.WriteAllText(folder["out"], "previous");
        var error = Assert.ThrowsAny<CryptographicException>(() => AES.DecryptFile(folder["in"], folder["out"]));
        Assert.Contains(message, error.Message);
        Assert.Equal("previous", File.ReadAllText(folder["out"]));
        Assert.Equal(["in", "out"], folder.FileNames());
    }

    /// <summary>
    /// Each row wraps its call in a lambda, so building the table throws nothing and the exception
    /// appears inside the test.
    /// </summary>
    public static TheoryData<Action, Type, string> BadInput => new()
    {
        { () => AES.Decrypt("not*base64!", KEY_256, null, IV), typeof(FormatException), "not valid Base64" },
        { () => AES.Encrypt("x", "short key", null, IV), typeof(ArgumentException), "16, 24 or 32 bytes" },
        { () => AES.Encrypt("x", KEY_256, null, "short iv"), typeof(ArgumentException), "16 bytes" },
        { () => AES.DecryptToByte(new byte[15], KEY_256, null, IV), typeof(CryptographicException), "multiple of the 16-byte block" },
        { () => AES.DecryptToByte([], KEY_256, null, IV), typeof(CryptographicException), "multiple of the 16-byte block" },
        // The right cipher text under another key: its last block no longer ends in valid padding.
        { () => AES.Decrypt("hTtomA7m5dV3DDdd4pq5NQ==", "fedcba9876543210fedcba9876543210", null, IV), typeof(CryptographicException), "wrong key" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_raises_a_clear_error(Action call, Type expected, string message)
    {
        // Assert.Throws wants exactly this type, so a subclass of ArgumentException would fail
        // here, unlike with ThrowsAny above.
        Exception error = Assert.Throws(expected, call);
        Assert.Contains(message, error.Message);
    }
}
