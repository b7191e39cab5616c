/*
 * Tests textures, render textures and materials through their public members. The image tests pass
 * PNG bytes through LoadImage and compare size and pixels, with y counted from the bottom row.
 * Others cover edge handling, blending, copying through a render texture, and the version counters
 * that rise when a texture or material changes. Quad supplies the small four-colour texture that
 * the blending and copying tests share.
 */
using Brimvale.Engine;

namespace Brimvale.Engine.Tests;

public sealed class TextureTests : EngineTest
{
    [Fact]
    public void Png_encode_and_decode_round_trip_every_pixel_with_row_zero_at_the_bottom()
    {
        // Unequal sides show up a swap of width and height. The factors keep the channels within a
        // byte: the largest red is 6 * 36 = 216, the largest green 4 * 60 = 240, and alpha falls
        // no lower than 135.
        var texture = new Texture2D(7, 5);
        for (int y = 0; y < 5; y++)
        {
            for (int x = 0; x < 7; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)(x * 36), (byte)(y * 60), (byte)((x * y) % 256), (byte)(255 - x * 20)));
            }
        }
        texture.Apply();
        byte[] png = texture.EncodeToPNG();

        // Starts at another size, so LoadImage has to resize the texture as well as fill it.
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(png));

        Assert.Equal((7, 5), (decoded.width, decoded.height));
        Assert.Equal(texture.GetPixels32(), decoded.GetPixels32());
        Assert.Equal(new Color32(0, 240, 0, 255), (Color32)decoded.GetPixel(0, 4));
    }

    /// <summary>
    /// Sample positions count y from the bottom, while the pictures are described from the top. In
    /// the 5 x 5 image, y = 0 is therefore row 4 from the top, and sample (3, 0) expects (150, 200,
    /// 100).
    /// </summary>
    public static TheoryData<string, int, int, (int x, int y, Color32 pixel)[]> ForeignImages => new()
    {
        // 2-bit palette with transparency, 3 x 2; rows from the top: red green blue / white red green.
        {
            "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACAgMAAADgGo6JAAAADFBMVEX/AAAA/wAAAP/////7AGD2AAAAA3RSTlP//4A6co5hAAAADElEQVR4nGOQYDgCAAEQAN0R5Q8iAAAAAElFTkSuQmCC",
            3, 2, new[] { (0, 1, new Color32(255, 0, 0, 255)), (2, 1, new Color32(0, 0, 255, 128)), (0, 0, new Color32(255, 255, 255, 255)), (2, 0, new Color32(0, 255, 0, 255)) }
        },
        // 16-bit grey, 2 x 1, row filtered with "sub": 0x1234 and 0xABCD keep their high bytes.
        { "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABEAAAAACB2fwVAAAADUlEQVR4nGMUMpk5EwACuQF6bVqMaAAAAABJRU5ErkJggg==", 2, 1, new[] { (0, 0, new Color32(0x12, 0x12, 0x12, 255)), (1, 0, new Color32(0xAB, 0xAB, 0xAB, 255)) } },
        // Interlaced RGB 5 x 5: the pixel x, y (from the top) is (50x, 50y, 100).
        {
            "iVBORw0KGgoAAAANSUhEUgAAAAUAAAAFCAIAAAF1CoEkAAAANklEQVR4nB2KiQ0AQBAB1aSmqUlNyjp7RMQjCXVSadHnXBwKsshKQy6V3Gy8xsTUy8G5R0LDA4oYHU32z25CAAAAAElFTkSuQmCC",
            5, 5, new[] { (0, 4, new Color32(0, 0, 100, 255)), (4, 4, new Color32(200, 0, 100, 255)), (3, 0, new Color32(150, 200, 100, 255)), (1, 2, new Color32(50, 100, 100, 255)) }
        },
    };

    [Theory]
    [MemberData(nameof(ForeignImages))]
    public void Png_images_from_other_encoders_decode(string base64, int width, int height, (int x, int y, Color32 pixel)[] samples)
    {
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Convert.FromBase64String(base64)));
        Assert.Equal((width, height), (texture.width, texture.height));
        foreach ((int x, int y, Color32 pixel) in samples)
        {
            Assert.Equal(pixel, (Color32)texture.GetPixel(x, y));
        }
    }

    [Fact]
    public void Damaged_images_are_refused_and_leave_the_texture_as_it_was()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(1, 1, Color.red);
        byte[] png = texture.EncodeToPNG();
        byte[] flipped = (byte[])png.Clone();
        // The signature takes 8 bytes and the header chunk 25, so byte 40 is the last letter of
        // the second chunk's type. The chunk's checksum covers it and no longer matches.
        flipped[40] ^= 0xFF;
        // Read after SetPixel and before the loads, so a change in the count could come only from
        // a refused image.
        uint before = texture.updateCount;

        Assert.False(texture.LoadImage(flipped));
        // Thirty bytes end inside the header chunk's checksum; the three bytes in the next call
        // lack even the signature.
        Assert.False(texture.LoadImage(png[..30]));
        Assert.False(texture.LoadImage(new byte[] { 1, 2, 3 }));

        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Equal(Color.red, texture.GetPixel(1, 1));
        Assert.Equal(before, texture.updateCount);
        Assert.Contains(logged, l => l.message.Contains("damaged"));
    }

    [Fact]
    public void Apply_bumps_the_version_and_out_of_range_reads_clamp_or_repeat()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixels32(new[] { new Color32(1, 0, 0, 255), new Color32(2, 0, 0, 255) });
        uint before = texture.updateCount;
        texture.Apply();
        Assert.Equal(before + 1, texture.updateCount);
        // Column 5 lies past a width of 2 and is clamped to column 1, whose red is 2.
        Assert.Equal(2, ((Color32)texture.GetPixel(5, 0)).r);
        // Repeating takes the column modulo the width: 5 becomes 1 and -2 becomes 0.
        texture.wrapMode = TextureWrapMode.Repeat;
        Assert.Equal(2, ((Color32)texture.GetPixel(5, 0)).r);
        Assert.Equal(1, ((Color32)texture.GetPixel(-2, 0)).r);
        // The array must match the texture's pixel count, here 2.
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[1]));
    }

    [Fact]
    public void Blit_and_ReadPixels_copy_through_a_render_texture()
    {
        var source = new Texture2D(2, 2);
        source.SetPixels32(new[] { new Color32(1, 0, 0, 255), new Color32(2, 0, 0, 255), new Color32(3, 0, 0, 255), new Color32(4, 0, 0, 255) });
        var target = new RenderTexture(4, 4, 24);
        Graphics.Blit(source, target);
        // ReadPixels takes its pixels from the active render texture, so the target must be set
        // before the call.
        RenderTexture.active = target;
        var copy = new Texture2D(2, 2);
        // Each source pixel covers a 2 x 2 block of the 4 x 4 target. This rectangle is the top
        // right block, filled from source pixel (1, 1) with red 4; blending with its neighbours
        // would give lower values.
        copy.ReadPixels(new Rect(2, 2, 2, 2), 0, 0);
        Assert.Equal(new byte[] { 4, 4, 4, 4 }, copy.GetPixels32().Select(c => c.r));
        EngineObject.DestroyImmediate(target);
        // Destroying the active target must also clear the static reference to it, or later reads
        // would use a dead texture.
        Assert.Null(RenderTexture.active);
        Assert.False(target.IsCreated());
    }

    /// <summary>A 2 x 2 texture: red and green on the bottom row, blue and white on the top one.</summary>
    private static Texture2D Quad()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixels([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 1)]);
        return texture;
    }

    /// <summary>
    /// Pixel centres lie at (index + 0.5) / 2, so at 0.25 and 0.75. Halfway between them the
    /// weights are equal: at (0.5, 0.5) red is (1 + 0 + 0 + 1) / 4 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, 1f, 0f, 0f)] // the centre of the red pixel
    [InlineData(0.75f, 0.25f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.5f, 0f)] // between red and green
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f)] // all four
    [InlineData(0f, 0f, 1f, 0f, 0f)] // past the edge: clamped
    public void Bilinear_reads_blend_the_nearest_pixels(float u, float v, float r, float g, float b)
    {
        Color c = Quad().GetPixelBilinear(u, v);
        // Rounding to four places absorbs float error in the blend; alpha is 1 in all four pixels
        // and is compared exactly.
        Assert.Equal((r, g, b, 1f), (MathF.Round(c.r, 4), MathF.Round(c.g, 4), MathF.Round(c.b, 4), c.a));
    }

    [Fact]
    public void GetPixels_gives_a_copy_row_by_row_from_the_bottom()
    {
        Texture2D texture = Quad();
        Color[] pixels = texture.GetPixels();

        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 1)], pixels);
        // Writing to the returned array must not reach the texture, which still reads red below.
        pixels[0] = new Color(0, 0, 0);
        Assert.Equal(new Color(1, 0, 0), texture.GetPixel(0, 0));
    }

    [Fact]
    public void Keywords_and_properties_of_a_material_are_its_own()
    {
        var material = new Material(Shader.Find("UI/Default")!);
        material.SetFloat("_Cutoff", 0.5f);
        material.EnableKeyword("GRAY");
        material.EnableKeyword("OUTLINE");
        // Taken after the set-up, so the count compared below covers just the two DisableKeyword
        // calls. Disabling a keyword that was not enabled changes nothing and must not raise the
        // version, hence + 1 and not + 2.
        uint version = material.version;

        material.DisableKeyword("OUTLINE");
        material.DisableKeyword("NEVER_ENABLED");

        Assert.Equal(version + 1, material.version);
        Assert.Equal(["GRAY"], material.shaderKeywords);
        Assert.True(material.IsKeywordEnabled("GRAY"));
        Assert.False(material.IsKeywordEnabled("OUTLINE"));
        Assert.True(material.HasProperty("_Cutoff"));
        Assert.True(material.HasProperty(Shader.PropertyToID("_Cutoff")));
        Assert.False(material.HasProperty("_Missing"));
        // The copy is made after OUTLINE was disabled and must not bring it back.
        Assert.False(new Material(material).IsKeywordEnabled("OUTLINE"));
    }
}
