/*
 * Tests Texture2D.LoadImage on PNG and JPEG data, both good and damaged. ImageFiles supplies the
 * files, some built with impossible sizes and some cut or patched here. When a file is refused,
 * LoadImage returns false and logs the reason instead of throwing, so those tests search the
 * logged messages for it. Good files are checked by size and by sampled pixels, with row 0 at the
 * bottom of the image.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class ImageDecodingTests : EngineTest
{
    /// <summary>
    /// Each row holds a label, the file and a part of the expected message. A side must be 1 to
    /// 16384, so 16384 x 16384 passes that check and is refused for its small amount of data
    /// instead. The size with the top bit set is reported as a negative number because it is read
    /// as a signed int.
    /// </summary>
    public static TheoryData<string, byte[], string> ImpossibleSizes => new()
    {
        // 66 bytes that once made the reader allocate a gigabyte before it looked at the data.
        { "16384 x 16384 in 66 bytes", ImageFiles.Png(16384, 16384, 8, 6, ImageFiles.Zlib([0])), "declares 16384 x 16384 pixels, more than its 9 bytes of image data can hold" },
        // Once an overflowing row length (IndexOutOfRangeException) and pixel count (OverflowException).
        { "2^28 x 1, 16-bit RGBA", ImageFiles.Png(1 << 28, 1, 16, 6, ImageFiles.Zlib([0])), "declares 268435456 x 1 pixels; each side must be 1 to 16384" },
        { "0x2000001 x 1", ImageFiles.Png(0x2000001, 1, 8, 6, ImageFiles.Zlib([0])), "declares 33554433 x 1 pixels; each side" },
        { "0 x 1", ImageFiles.Png(0, 1, 8, 6, ImageFiles.Zlib([0])), "declares 0 x 1 pixels" },
        { "width with the top bit set", ImageFiles.Png(0x80000001, 1, 8, 6, ImageFiles.Zlib([0])), "declares -2147483647 x 1 pixels" },
        { "JPEG 16384 x 16384 in 338 bytes", ImageFiles.JpegSized(ImageFiles.JPEG_BASELINE_444, 16384, 16384), "JPEG image declares 16384 x 16384 pixels, more than its 338 bytes" },
        { "JPEG 0 x 8", ImageFiles.JpegSized(ImageFiles.JPEG_BASELINE_444, 0, 8), "JPEG image declares 0 x 8 pixels" },
        { "JPEG 65535 x 1", ImageFiles.JpegSized(ImageFiles.JPEG_BASELINE_444, 65535, 1), "each side must be 1 to 16384" },
    };

    [Theory]
    [MemberData(nameof(ImpossibleSizes))]
    public void A_size_the_data_cannot_hold_is_refused_before_decoding(string what, byte[] file, string reason)
    {
        var texture = new Texture2D(2, 2);

        Assert.False(texture.LoadImage(file), what);

        // The texture keeps its old size, so a refused file leaves it usable as it was.
        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Contains(logged, l => l.message.Contains(reason));
    }

    [Fact]
    public void Image_data_past_the_rows_is_not_inflated()
    {
        // Two pixels followed by 64 MB of zeros in 65 KB of image data: only the rows are read.
        byte[] file = ImageFiles.Png(2, 1, 8, 6, ImageFiles.Zlib([0, 255, 0, 0, 255, 0, 0, 255, 255], zeros: 64 << 20));
        // One row is a filter byte and two RGBA pixels, 1 + 2 * 4 = 9 bytes, and the zeros after
        // it are 64 * 1,048,576 = 67,108,864 bytes.
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(file));

        Assert.Equal(new[] { new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255) }, texture.GetPixels32());
    }

    /// <summary>
    /// The colours expected in the four quarters of the picture. The grey file has the brightness
    /// of the same colours: 0.299 * 255 is about 76 for red, 0.114 * 255 about 29 for blue and
    /// 0.587 * 200 about 117 for green.
    /// </summary>
    public static TheoryData<string, Color32, Color32, Color32, Color32> Jpegs => new()
    {
        { ImageFiles.JPEG_BASELINE_444, new(255, 0, 0, 255), new(0, 0, 255, 255), new(0, 200, 0, 255), new(255, 255, 255, 255) },
        { ImageFiles.JPEG_PROGRESSIVE_420, new(255, 0, 0, 255), new(0, 0, 255, 255), new(0, 200, 0, 255), new(255, 255, 255, 255) },
        { ImageFiles.JPEG_GREY, new(76, 76, 76, 255), new(29, 29, 29, 255), new(117, 117, 117, 255), new(255, 255, 255, 255) },
    };

    [Theory]
    [MemberData(nameof(Jpegs))]
    public void Jpeg_images_decode_with_row_zero_at_the_bottom(string base64, Color32 topLeft, Color32 topRight, Color32 bottomLeft, Color32 bottomRight)
    {
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(Convert.FromBase64String(base64)));

        Assert.Equal((16, 8), (texture.width, texture.height));
        // The samples lie inside the 8 x 4 quarters, away from their borders, where JPEG
        // compression mixes neighbouring colours. Y = 6 is in the top half because rows count from
        // the bottom.
        AssertNear(topLeft, texture.GetPixel(2, 6));
        AssertNear(topRight, texture.GetPixel(13, 6));
        AssertNear(bottomLeft, texture.GetPixel(2, 1));
        AssertNear(bottomRight, texture.GetPixel(13, 1));
    }

    /// <summary>
    /// In the third file the segment at byte 2 has length 2, which covers only the length field
    /// itself, so the next marker is due at byte 2 + 2 + 2 = 6, where 0x41 stands. In the last,
    /// offset 9 from the marker is the component count: 2 bytes of marker, 2 of length, 1 of
    /// precision and 4 of height and width come before it.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedJpegs => new()
    {
        { "no frame header", Convert.FromBase64String(ImageFiles.JPEG_BASELINE_444)[..20], "the JPEG image has no frame header" },
        { "cut inside the frame header", Convert.FromBase64String(ImageFiles.JPEG_BASELINE_444)[..165], "the JPEG frame header is cut short" },
        { "no marker where one belongs", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x02, 0x41, 0x42, 0x43, 0x44], "no marker at byte 6" },
        { "4 components", Patched(ImageFiles.JPEG_GREY, 0xC0, 9, 4), "cannot be decoded" },
    };

    [Theory]
    [MemberData(nameof(DamagedJpegs))]
    public void Damaged_jpeg_images_are_refused_saying_why(string what, byte[] file, string reason)
    {
        var texture = new Texture2D(2, 2);

        Assert.False(texture.LoadImage(file), what);

        Assert.Contains(logged, l => l.message.Contains(reason));
    }

    /// <summary>A JPEG with one byte of a marker segment changed (<paramref name="offset"/> counts from the marker).</summary>
    private static byte[] Patched(string base64, byte marker, int offset, byte value)
    {
        byte[] jpeg = Convert.FromBase64String(base64);
        // The marker has to be present in the file: IndexOf gives -1 otherwise, and a byte
        // elsewhere would be changed. The first match is used.
        int at = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, marker });
        jpeg[at + offset] = value;
        return jpeg;
    }

    /// <summary>
    /// JPEG is lossy, so each colour channel may be off by up to 24 of 255. Alpha is not stored in
    /// these files and must be exactly 255.
    /// </summary>
    private static void AssertNear(Color32 expected, Color actual)
    {
        // Converts the float colour to bytes, so both sides are compared on the same 0 to 255
        // scale.
        Color32 got = actual;
        Assert.True(Math.Abs(expected.r - got.r) <= 24 && Math.Abs(expected.g - got.g) <= 24 && Math.Abs(expected.b - got.b) <= 24 && got.a == 255,
            $"expected about {expected}, got {got}");
    }
}
