/*
 * Turns the bytes of an xwd dump into a plain array of red, green and blue bytes that tests can
 * index by screen position. FromXwd reads the header, finds the pixels and unpacks each one; the
 * private constructor takes the finished array. SavePng reads back through the indexer and flips
 * the rows for the engine's texture.
 */
using System.Buffers.Binary;

namespace Brimvale.Engine.Desktop.Tests.Windows;

/// <summary>A picture of the X screen read from xwd's dump (24 or 32-bit true colour), with a PNG writer for looking at it.</summary>
public sealed class ScreenPicture
{
    private readonly byte[] m_rgb;

    private ScreenPicture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        m_rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Rows run from the top, three bytes a pixel: with a width of 10, (2, 1) is pixel 12 and
    /// starts at byte 36.
    /// </summary>
    public (int R, int G, int B) this[int x, int y] => (m_rgb[(y * Width + x) * 3], m_rgb[(y * Width + x) * 3 + 1], m_rgb[(y * Width + x) * 3 + 2]);

    public static ScreenPicture FromXwd(byte[] dump)
    {
        // The index counts 32-bit words, not bytes: Field(4) reads bytes 16 to 19.
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(dump.AsSpan(index * 4));
        int headerSize = (int)Field(0);
        int width = (int)Field(4), height = (int)Field(5);
        bool lsbFirst = Field(7) == 0;
        int bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12);
        int colours = (int)Field(19);
        if (bitsPerPixel is not (24 or 32))
        {
            throw new InvalidDataException($"xwd wrote {bitsPerPixel} bits a pixel; a true-colour screen gives 24 or 32.");
        }
        int bytesPerPixel = bitsPerPixel / 8;
        // The colour map lies between header and pixels, 12 bytes an entry: a 100-byte header with
        // 256 entries puts the first pixel at 3172.
        int pixels = headerSize + colours * 12;
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Rows step by bytesPerLine, since a row may be padded beyond its width.
                ReadOnlySpan<byte> p = dump.AsSpan(pixels + y * bytesPerLine + x * bytesPerPixel, bytesPerPixel);
                uint value = 0;
                for (int b = 0; b < bytesPerPixel; b++)
                {
                    // The bytes 33 22 11 00 (hex), least significant first, give 0x00112233, so
                    // red is 11.
                    value |= (uint)p[lsbFirst ? b : bytesPerPixel - 1 - b] << (8 * b);
                }
                int i = (y * width + x) * 3;
                rgb[i] = (byte)(value >> 16);
                rgb[i + 1] = (byte)(value >> 8);
                rgb[i + 2] = (byte)value;
            }
        }
        return new ScreenPicture(width, height, rgb);
    }

    /// <summary>Writes the picture as PNG (through the engine's encoder).</summary>
    public void SavePng(string path)
    {
        var texture = new Texture2D(Width, Height);
        Span<Color32> pixels = texture.pixelData;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                // The engine's rows run from the bottom.
                pixels[(Height - 1 - y) * Width + x] = new Color32((byte)r, (byte)g, (byte)b, 255);
            }
        }
        // GetFullPath gives a bare file name a folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, texture.EncodeToPNG());
    }
}
