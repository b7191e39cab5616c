/*
 * LZMA packing is checked in memory and on files, including exchange with the xz tool. The memory
 * forms also shift each byte by Settings.Current.LzmaOffset, on packing and back on unpacking,
 * while the file-to-file forms leave the bytes alone, so mixing the two yields shifted data. Both
 * share the .lzma layout: five bytes of coder properties, an eight-byte little-endian length, then
 * the stream. The remaining tests feed in corrupt, oversized or missing input and check that no
 * output file appears or changes.
 */
using System.Buffers.Binary;
using Brimvale.Boot;
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services;

public class LZMASDKTests
{
    private static byte[] AllByteValues() => [.. Enumerable.Range(0, 256).Select(i => (byte)i)];

    // Repetitive enough to compress, varied enough to exercise matches and literals.
    private static byte[] SaveLikeData(int size)
    {
        // The fixed seed gives the same data on each run, so a failure can be repeated.
        var random = new Random(5);
        byte[] data = new byte[size];
        for (int i = 0; i < size; i++)
        {
            // Of every 64 bytes the first 40 come from the 15-character text and the other 24 are
            // random.
            data[i] = i % 64 < 40 ? (byte)("[\"item\"] = 12,\n"[i % 15]) : (byte)random.Next(256);
        }
        return data;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300_000)]
    public void Memory_forms_round_trip_and_leave_the_caller_s_array_alone(int size)
    {
        byte[] data = size == 1 ? [0xFF] : SaveLikeData(size);
        // The shift works in place, so the data is compared with a copy taken beforehand: packing
        // must not leave the caller's array shifted.
        byte[] copy = (byte[])data.Clone();
        byte[] packed = LZMASDK.CompressMemoryLZMA(data);
        Assert.Equal(copy, data);
        Assert.Equal(copy, LZMASDK.DecompressMemoryZMA(packed));
    }

    [Fact]
    public void Every_byte_value_survives_the_shift()
    {
        Assert.Equal(AllByteValues(), LZMASDK.DecompressMemoryZMA(LZMASDK.CompressMemoryLZMA(AllByteValues())));
    }

    [Fact]
    public void Header_holds_the_coder_properties_and_the_length()
    {
        byte[] packed = LZMASDK.CompressMemoryLZMA(SaveLikeData(1000));
        // 0x5D packs the usual settings lc 3, lp 0 and pb 2 as (2 * 5 + 0) * 9 + 3 = 93. The next
        // four bytes are the dictionary size in little-endian order, 0x00400000 or 4 MiB.
        Assert.Equal(new byte[] { 0x5D, 0x00, 0x00, 0x40, 0x00 }, packed[..5]);
        Assert.Equal(1000, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5, 8)));
    }

    /// <summary>
    /// Results wrap around in both directions: 250 + 7 = 257 becomes 1, and 0 - 7 becomes 249.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 1, 250, 255 }, 7, new byte[] { 7, 8, 1, 6 })]
    [InlineData(new byte[] { 0, 1, 250, 255 }, -7, new byte[] { 249, 250, 243, 248 })]
    [InlineData(new byte[0], 7, new byte[0])]
    public void BitOperation_shifts_in_place_modulo_256(byte[] src, int offset, byte[] expected)
    {
        // The same array comes back, already changed. A caller that still needs the old content
        // has to pass a clone.
        Assert.Same(src, LZMASDK.BitOperation(src, offset));
        Assert.Equal(expected, src);
    }

    [Fact]
    public void File_forms_do_not_shift()
    {
        using var folder = new TempFolder();
        byte[] data = SaveLikeData(5000);
        // This overload packs from memory to a file and shifts, but DecompressFileLZMA does not
        // shift back. The output is therefore the data moved by LzmaOffset, not the data itself.
        LZMASDK.CompressMemoryLZMA(data, folder["skin.lzma"]);
        LZMASDK.DecompressFileLZMA(folder["skin.lzma"], folder["skin.bin"]);
        byte[] expected = LZMASDK.BitOperation((byte[])data.Clone(), Settings.Current.LzmaOffset);
        Assert.Equal(expected, File.ReadAllBytes(folder["skin.bin"]));

        File.WriteAllBytes(folder["plain"], data);
        LZMASDK.CompressFileLZMA(folder["plain"], folder["plain.lzma"]);
        LZMASDK.DecompressFileLZMA(folder["plain.lzma"], folder["plain.out"]);
        Assert.Equal(data, File.ReadAllBytes(folder["plain.out"]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(200_000)]
    public void Our_files_decode_with_xz(int size)
    {
        using var folder = new TempFolder();
        byte[] data = SaveLikeData(size);
        File.WriteAllBytes(folder["data"], data);
        LZMASDK.CompressFileLZMA(folder["data"], folder["ours.lzma"]);
        Tool.Run("xz", "--format=lzma", "-d", "-k", folder["ours.lzma"]);
        Assert.Equal(data, File.ReadAllBytes(folder["ours"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Files_written_by_xz_decode_with_unknown_or_known_length(bool knownLength)
    {
        using var folder = new TempFolder();
        byte[] data = SaveLikeData(200_000);
        File.WriteAllBytes(folder["theirs"], data);
        Tool.Run("xz", "--format=lzma", "-k", folder["theirs"]);
        byte[] packed = File.ReadAllBytes(folder["theirs.lzma"]);
        // xz stores -1 for an unknown length and marks the end inside the stream. Writing the real
        // length into the header leaves that end marker in place, so the decoder must also cope
        // with a stream that has both.
        Assert.Equal(-1, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5, 8)));
        if (knownLength)
        {
            BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5, 8), data.Length);
            File.WriteAllBytes(folder["theirs.lzma"], packed);
        }
        LZMASDK.DecompressFileLZMA(folder["theirs.lzma"], folder["out"]);
        Assert.Equal(data, File.ReadAllBytes(folder["out"]));
    }

    /// <summary>
    /// The edits aim at fixed header positions: byte 0 holds the properties, 1 to 4 the dictionary
    /// size and 5 to 12 the length. The negative length is -2, as -1 would mean unknown. In the
    /// last case 100,000 is 0x0186A0, and setting byte 7 to 0x10 turns it into 0x1086A0, or
    /// 1,083,040. An empty message means that only the exception type is checked.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Corruptions => new()
    {
        { "short header", packed => packed[..9], "too short" },
        { "negative length", packed => Patched(packed, 5, [0xFE, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]), "corrupt header" },
        { "properties byte out of range", packed => Patched(packed, 0, [0xFF]), "corrupt header" },
        { "huge dictionary, unknown length", packed => Patched(packed, 1, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]), "dictionary" },
        { "truncated stream", packed => packed[..(packed.Length / 2)], "" },
        { "flipped stream bytes", packed => Patched(packed, 40, [0x55]), "corrupt" },
        { "length beyond the stream", packed => Patched(packed, 7, [0x10]), "" },
    };

    /// <summary>
    /// Works on a clone, so the packed input stays intact.
    /// </summary>
    private static byte[] Patched(byte[] packed, int index, byte[] bytes)
    {
        byte[] copy = (byte[])packed.Clone();
        bytes.CopyTo(copy, index);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Corrupt_data_raises_a_clear_error_and_leaves_no_output_file(string what, Func<byte[], byte[]> corrupt, string message)
    {
        using var folder = new TempFolder();
        byte[] bad = corrupt(LZMASDK.CompressMemoryLZMA(SaveLikeData(100_000)));
        var error = Assert.Throws<InvalidDataException>(() => LZMASDK.DecompressMemoryZMA(bad));
        Assert.Contains(message, error.Message);

        File.WriteAllBytes(folder["bad.lzma"], bad);
        File.WriteAllText(folder["out"], "previous");
        Assert.Throws<InvalidDataException>(() => LZMASDK.DecompressFileLZMA(folder["bad.lzma"], folder["out"]));
        // A failed decode must leave an existing output file as it was, and the folder listing
        // shows that no temporary file stays behind either.
        Assert.Equal("previous", File.ReadAllText(folder["out"]));
        Assert.Equal(["bad.lzma", "out"], folder.FileNames());
        _ = what; // names the case in the test list
    }

    /// <summary>
    /// Builds 19 bytes: a valid 13-byte header with the given length, followed by only six zero
    /// bytes of stream.
    /// </summary>
    private static byte[] TinyStream(long declaredLength)
    {
        byte[] data = new byte[19];
        new byte[] { 0x5D, 0x00, 0x00, 0x40, 0x00 }.CopyTo(data, 0);
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(5), declaredLength);
        return data;
    }

    /// <summary>
    /// The first length is above the default limit and can be refused from the header alone. The
    /// second, 200,000,000, is below 268,435,456, so the failure has to come from decoding when the
    /// short input gives out.
    /// </summary>
    [Theory]
    [InlineData(1_100_000_000_000L, "declares 1100000000000 bytes, more than the 268435456 allowed")]
    [InlineData(200_000_000L, "is corrupt after")]
    public void A_few_bytes_declaring_a_huge_length_fail_at_once_and_write_nothing(long declaredLength, string message)
    {
        // Once these decoded made-up bytes past the end of the input until memory or disk ran out.
        using var folder = new TempFolder();
        byte[] bad = TinyStream(declaredLength);
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => LZMASDK.DecompressMemoryZMA(bad)).Message);

        File.WriteAllBytes(folder["bad.lzma"], bad);
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => LZMASDK.DecompressFileLZMA(folder["bad.lzma"], folder["out"])).Message);
        Assert.Equal(["bad.lzma"], folder.FileNames());
    }

    [Theory]
    [InlineData(false, "declares 2000000 bytes, more than the 1000000 allowed")]
    [InlineData(true, "decodes to more than the 1000000 bytes allowed")]
    public void Output_beyond_the_limit_setting_is_refused(bool unknownLength, string message)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder["zeros"], new byte[2_000_000]);
        Tool.Run("xz", "--format=lzma", "-k", folder["zeros"]);
        byte[] packed = File.ReadAllBytes(folder["zeros.lzma"]);
        if (!unknownLength)
        {
            // With a real length in the header the limit can be checked before decoding. Without
            // it the header says unknown, and the excess shows only as the output grows, hence the
            // two messages.
            BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5, 8), 2_000_000);
        }
        Settings saved = Settings.Current;
        Settings.Current = new Settings { MaxDecompressedBytes = 1_000_000 };
        try
        {
            Assert.Contains(message, Assert.Throws<InvalidDataException>(() => LZMASDK.DecompressMemoryZMA(packed)).Message);
        }
        finally
        {
            Settings.Current = saved;
        }
        // The same bytes decode in full once the old settings are back, which shows that the limit
        // alone caused the refusal.
        Assert.Equal(2_000_000, LZMASDK.DecompressMemoryZMA(packed).Length);
    }

    [Fact]
    public void A_missing_input_file_raises_before_any_output_is_created()
    {
        using var folder = new TempFolder();
        Assert.Throws<FileNotFoundException>(() => LZMASDK.CompressFileLZMA(folder["missing"], folder["out.lzma"]));
        Assert.Throws<FileNotFoundException>(() => LZMASDK.DecompressFileLZMA(folder["missing"], folder["out"]));
        Assert.Empty(folder.FileNames());
    }
}
