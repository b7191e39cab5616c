using System.Buffers.Binary;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Brimvale.Engine;

/// <summary>
/// Decodes PNG and JPEG images into pixel arrays, bottom row first, as textures keep them: PNG with
/// our reader (as fast as stb_image here, and it checks chunk checksums and bounds what the data may
/// inflate to), JPEG with stb_image. The size an image declares is checked against a limit and
/// against the data that must carry it before anything is allocated for the pixels, so a few bytes
/// cannot ask for gigabytes.
/// </summary>
internal static class ImageCodec
{
    /// <summary>The longest side a texture may have: what desktop graphics cards take.</summary>
    public const int MAX_SIDE = 16384;

    // Every 8 x 8 block of a JPEG costs at least one bit of scan data.
    private const long JPEG_MAX_PIXELS_PER_BYTE = 8 * 64;

    private const long SLACK = 4096;

    /// <exception cref="InvalidDataException">The bytes are not a PNG or JPEG image this reader takes; the message says why.</exception>
    public static (int width, int height, Color32[] pixels) Decode(byte[] data)
    {
        if (PngCodec.HasSignature(data))
        {
            return PngCodec.Decode(data);
        }
        if (data is [0xFF, 0xD8, 0xFF, ..])
        {
            CheckJpeg(data);
            return DecodeStb(data);
        }
        throw new InvalidDataException("the data is not a PNG or JPEG image (no PNG or JPEG signature)");
    }

    /// <summary>Refuses a size beyond the limit, and a pixel count the data could not carry at the format's best packing.</summary>
    internal static void CheckSize(string format, long width, long height, long rawBytes, long dataBytes, long ratio)
    {
        if (width <= 0 || height <= 0 || width > MAX_SIDE || height > MAX_SIDE)
        {
            throw new InvalidDataException($"the {format} image declares {width} x {height} pixels; each side must be 1 to {MAX_SIDE}");
        }
        if (rawBytes > dataBytes * ratio + SLACK)
        {
            throw new InvalidDataException($"the {format} image declares {width} x {height} pixels, more than its {dataBytes} bytes of image data can hold");
        }
    }

    private static void CheckJpeg(byte[] data)
    {
        // Markers up to the frame header: SOF0 to SOF15 without DHT (C4), JPG (C8) and DAC (CC).
        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
            {
                throw new InvalidDataException($"the JPEG image is damaged (no marker at byte {at})");
            }
            byte marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++;
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 2));
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 8 || at + 2 + length > data.Length)
                {
                    throw new InvalidDataException("the JPEG frame header is cut short");
                }
                int height = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 5));
                int width = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at + 7));
                CheckSize("JPEG", width, height, (long)width * height, data.Length, JPEG_MAX_PIXELS_PER_BYTE);
                return;
            }
            if (marker is 0xD9 or 0xDA || length < 2)
            {
                break;
            }
            at += 2 + length;
        }
        throw new InvalidDataException("the JPEG image has no frame header");
    }

    /// <summary>Decodes with stb_image; only for data whose declared size was checked.</summary>
    internal static (int width, int height, Color32[] pixels) DecodeStb(byte[] data)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged data with plain exceptions ("corrupt JPEG", "bad huffman code").
            throw new InvalidDataException($"the image cannot be decoded: {e.Message}", e);
        }
        int width = image.Width;
        int height = image.Height;
        ReadOnlySpan<Color32> rows = MemoryMarshal.Cast<byte, Color32>(image.Data);
        var pixels = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            rows.Slice((height - 1 - row) * width, width).CopyTo(pixels.AsSpan(row * width, width));
        }
        return (width, height, pixels);
    }
}
