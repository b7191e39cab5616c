/*
 * Checks that GZipHelper's string and file forms agree with each other and with the gzip tool in
 * both directions, and that broken, truncated or oversized input ends in an InvalidDataException
 * with a telling message. The size limit comes from Settings.Current, which is shared state: tests
 * that need a small limit swap in a new Settings object and put the saved one back in a finally
 * block. File tests also check that a refused input leaves the existing target as it was.
 */
using System.Buffers.Binary;
using Brimvale.Boot;
using Brimvale.Services;

namespace Brimvale.Game.Tests.Services;

public class GZipHelperTests
{
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("存档 ✓ — a line\nand another\n")]
    public void Texts_round_trip(string text)
    {
        byte[] packed = GZipHelper.CompressString(text);
        // These two bytes open any gzip stream.
        Assert.Equal([0x1F, 0x8B], packed[..2]);
        Assert.Equal(text, GZipHelper.DecompressString(packed));
    }

    [Fact]
    public void Output_reads_with_the_gzip_tool_and_the_tool_s_output_reads_back()
    {
        using var folder = new TempFolder();
        string text = string.Concat(Enumerable.Repeat("花园 garden 🌱\n", 500));
        File.WriteAllBytes(folder["ours.gz"], GZipHelper.CompressString(text));
        // The tool names its output by dropping the .gz ending, so this creates "ours"; -k keeps
        // the packed file.
        Tool.Run("gzip", "-d", "-k", folder["ours.gz"]);
        Assert.Equal(text, File.ReadAllText(folder["ours"]));

        File.WriteAllText(folder["theirs"], text);
        Tool.Run("gzip", "-6", "-k", folder["theirs"]);
        Assert.Equal(text, GZipHelper.DecompressString(File.ReadAllBytes(folder["theirs.gz"])));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(3 << 20)]
    public void File_forms_read_with_the_gzip_tool_and_read_its_output(int size)
    {
        // Empty, small, and several chunks of text that packs.
        using var folder = new TempFolder();
        // The text cycles through a to g, one byte per character, so the file is exactly size
        // bytes long and packs well.
        byte[] plain = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, size).Select(i => (char)('a' + i % 7))));
        File.WriteAllBytes(folder["plain"], plain);

        GZipHelper.CompressFile(folder["plain"], folder["ours.gz"]);
        // The two forms must give identical bytes, so a time stamp or file name in the header of
        // one of them would break this.
        Assert.Equal(GZipHelper.CompressString(File.ReadAllText(folder["plain"])), File.ReadAllBytes(folder["ours.gz"]));
        Tool.Run("gzip", "-d", "-k", folder["ours.gz"]);
        Assert.Equal(plain, File.ReadAllBytes(folder["ours"]));

        File.Copy(folder["plain"], folder["theirs"]);
        // Without -k the tool replaces "theirs" by "theirs.gz".
        Tool.Run("gzip", "-6", folder["theirs"]);
        GZipHelper.DecompressFile(folder["theirs.gz"], folder["back"]);
        Assert.Equal(plain, File.ReadAllBytes(folder["back"]));
    }

    /// <summary>
    /// A limit of 0 means that the settings stay as they are, and a cut of 0 keeps the whole
    /// stream, so each row tests one fault.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "truncated")]
    [InlineData(1500, 0, "truncated")]
    [InlineData(0, 100_000, "more than the 100000 bytes allowed")]
    public void DecompressFile_refuses_damaged_or_oversized_files_and_leaves_the_target_alone(int cut, long limit, string message)
    {
        using var folder = new TempFolder();
        // The numbers 0 to 49,999 written together make 238,890 bytes, well over the 100,000
        // allowed in the last row.
        byte[] packed = GZipHelper.CompressString(string.Concat(Enumerable.Range(0, 50_000).Select(i => i.ToString())));
        File.WriteAllBytes(folder["in.gz"], packed[..^cut]);
        File.WriteAllText(folder["out"], "previous");
        Settings saved = Settings.Current;
        if (limit > 0)
        {
            Settings.Current = new Settings { MaxDecompressedBytes = limit };
        }
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => GZipHelper.DecompressFile(folder["in.gz"], folder["out"]));
            Assert.Contains(message, error.Message);
        }
        finally
        {
            Settings.Current = saved;
        }
        // Data may already have been decoded when the fault shows, so the target must not be
        // touched before the whole input has passed.
        Assert.Equal("previous", File.ReadAllText(folder["out"]));
        Assert.Equal(["in.gz", "out"], folder.FileNames());
    }

    /// <summary>
    /// The first row lacks the gzip mark. The second has a well-formed ten-byte header, but 0xFF
    /// then announces a deflate block of the reserved type 3.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 })]
    [InlineData(new byte[] { 0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })]
    public void Data_that_is_not_gzip_raises_a_clear_error(byte[] data)
    {
        var error = Assert.Throws<InvalidDataException>(() => GZipHelper.DecompressString(data));
        Assert.Contains("not a valid gzip stream", error.Message);
    }

    /// <summary>
    /// The trailer is eight bytes, a checksum and a length of four each: a cut of 1 damages it, 8
    /// removes it exactly, and 1500 reaches into the compressed data.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(1500)]
    public void A_truncated_stream_raises_an_error(int cut)
    {
        // The platform's gzip stream returns what it decoded so far without complaint.
        byte[] packed = GZipHelper.CompressString(string.Concat(Enumerable.Range(0, 2000).Select(i => i.ToString())));
        var error = Assert.Throws<InvalidDataException>(() => GZipHelper.DecompressString(packed[..^cut]));
        Assert.Contains("truncated", error.Message);
    }

    /// <summary>
    /// The last row shows that the limit is inclusive: 1,000,000 bytes pass under a limit of
    /// 1,000,000. The second row overwrites the length in the last four bytes, so a check of the
    /// trailer alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, 2_000_000, false, true)]
    [InlineData(1_000_000, 2_000_000, true, true)]
    [InlineData(1_000_000, 1_000_000, false, false)]
    public void Output_beyond_the_limit_setting_is_refused(long limit, int zeros, bool understateLength, bool refused)
    {
        byte[] packed = GZipHelper.CompressString(new string('\0', zeros));
        if (understateLength)
        {
            // A trailer that lies is found out while decoding.
            BinaryPrimitives.WriteUInt32LittleEndian(packed.AsSpan(packed.Length - 4), 10);
        }
        Settings saved = Settings.Current;
        Settings.Current = new Settings { MaxDecompressedBytes = limit };
        try
        {
            if (refused)
            {
                var error = Assert.Throws<InvalidDataException>(() => GZipHelper.DecompressString(packed));
                Assert.Contains($"more than the {limit} bytes allowed", error.Message);
            }
            else
            {
                // Each NUL is one byte and one character, so the lengths match; unlike
                // AES.Decrypt, this call keeps trailing NULs.
                Assert.Equal(zeros, GZipHelper.DecompressString(packed).Length);
            }
        }
        finally
        {
            Settings.Current = saved;
        }
    }

    [Fact]
    public void A_megabyte_of_gzipped_zeros_is_refused_under_the_default_limit()
    {
        // 1.1 MB of gzip that once decoded into 4 GB of memory before failing.
        using var packed = new MemoryStream();
        // The gzip stream must be disposed before ToArray, since disposing writes the last block
        // and the trailer; leaveOpen keeps the memory stream usable afterwards.
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            byte[] zeros = new byte[1 << 20];
            // Writing 1100 blocks of 1 MiB makes 1,153,433,600 bytes when decoded, against a limit
            // of 268,435,456, without holding them all here.
            for (int i = 0; i < 1100; i++)
            {
                gzip.Write(zeros);
            }
        }
        var error = Assert.Throws<InvalidDataException>(() => GZipHelper.DecompressString(packed.ToArray()));
        Assert.Contains("more than the 268435456 bytes allowed", error.Message);
    }

    [Fact]
    public void CopyTo_moves_everything_across_chunk_boundaries()
    {
        // The cast keeps the low eight bits, and as 7 is odd the pattern repeats only after 256
        // bytes, so a small shift in the copy would show.
        byte[] data = [.. Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7))];
        var dest = new MemoryStream();
        GZipHelper.CopyTo(new MemoryStream(data), dest);
        Assert.Equal(data, dest.ToArray());
    }
}
