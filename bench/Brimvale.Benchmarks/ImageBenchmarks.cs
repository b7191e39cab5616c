using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Testing;
using StbImageWriteSharp;

namespace Brimvale.Benchmarks;

/// <summary>
/// Texture decoding and PNG writing on the same images: the loading view's background (720 x 1280
/// RGBA, as an image editor wrote it), a 1024 x 1024 scene-like RGBA image and a 128 x 128 icon (both
/// written by our writer), and the scene-like image as RGB written by stb_image_write.
/// Each decoder's figure includes turning its rows into the texture's bottom-up pixel array; ours
/// also checks the chunk checksums, which stb_image skips.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class ImageBenchmarks
{
    private byte[] m_file = [];
    private Color32[] m_pixels = [];
    private int m_width;
    private int m_height;

    [Params("loading_bg", "scene1024", "icon128", "scene1024-rgb-stbwrite")]
    public string Image { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        m_file = Image switch
        {
            "loading_bg" => File.ReadAllBytes(Path.Combine(Repository.Root, "src/Brimvale.App/Resources/Textures/loading_bg.png")),
            "scene1024" => Scene(1024).EncodeToPNG(),
            "icon128" => Scene(128).EncodeToPNG(),
            _ => StbWrite(Scene(1024), ColorComponents.RedGreenBlue),
        };
        (m_width, m_height, m_pixels) = ImageCodec.Decode(m_file);
        Console.WriteLine($"// {Image}: {m_file.Length} bytes, {m_width} x {m_height}; written again: ours {WriteOurs().Length} bytes, stb {WriteStb().Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public Color32[] DecodeOurs() => ImageCodec.Decode(m_file).pixels;

    [Benchmark]
    public Color32[] DecodeStb() => ImageCodec.DecodeStb(m_file).pixels;

    [Benchmark]
    public byte[] WriteOurs() => PngCodec.Encode(m_width, m_height, m_pixels);

    [Benchmark]
    public byte[] WriteStb() => StbWrite(m_width, m_height, m_pixels, ColorComponents.RedGreenBlueAlpha);

    /// <summary>Soft gradients with noisy patches and flat areas, like a painted scene with UI on it.</summary>
    private static Texture2D Scene(int size)
    {
        var texture = new Texture2D(size, size);
        var random = new Random(3);
        Span<Color32> pixels = texture.pixelData;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool noisy = (x / 64 + y / 64) % 3 == 0;
                int n = noisy ? random.Next(24) : 0;
                byte alpha = (x / 32 + y / 32) % 5 == 0 ? (byte)0 : (byte)255;
                pixels[y * size + x] = new Color32((byte)(x * 255 / size + n), (byte)(y * 255 / size + n), (byte)((x ^ y) & 0x3F), alpha);
            }
        }
        return texture;
    }

    private static byte[] StbWrite(Texture2D texture, ColorComponents components) =>
        StbWrite(texture.width, texture.height, texture.GetPixels32(), components);

    private static byte[] StbWrite(int width, int height, Color32[] pixels, ColorComponents components)
    {
        int channels = components == ColorComponents.RedGreenBlueAlpha ? 4 : 3;
        byte[] rows = new byte[width * height * channels];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixels[(height - 1 - y) * width + x];
                int o = (y * width + x) * channels;
                rows[o] = c.r;
                rows[o + 1] = c.g;
                rows[o + 2] = c.b;
                if (channels == 4)
                {
                    rows[o + 3] = c.a;
                }
            }
        }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rows, width, height, components, output);
        return output.ToArray();
    }
}
