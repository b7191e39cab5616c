/*
 * Builds image bytes for decoder tests, either well formed or with a chosen header, size or
 * payload. Png writes the signature and then three chunks through Chunk; it puts the image data in
 * as given, so a caller that wants a decodable picture passes the result of Zlib. JpegSized
 * instead starts from base64 text, such as the constants here, and overwrites the size in the
 * frame header. Nothing is kept between calls, and the three builders return a new array.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Brimvale.Engine.Tests;

/// <summary>Image files for decoder tests: PNGs with any header and image data, and small JPEGs written by cjpeg.</summary>
internal static class ImageFiles
{
    // 16 x 8, top half red | blue, bottom half green (0, 200, 0) | white; cjpeg -quality 95.
    public const string JPEG_BASELINE_444 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAABwj/xAAcEAABAwUAAAAAAAAAAAAAAAAAGBpmaaWn4+X/xAAWAQEBAQAAAAAAAAAAAAAAAAAIBwn/xAAeEQABAwQDAAAAAAAAAAAAAAAAFmNmGKLi5Bmkpf/aAAwDAQACEQMRAD8AAU1TS3bASqpm7Eq3L9CfS0CtmZlSDD/XN2K5o/29YP6ZdtyP/9k=";

    public const string JPEG_PROGRESSIVE_420 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wgARCAAIABADASIAAhEBAxEB/8QAFgABAQEAAAAAAAAAAAAAAAAAAAYH/8QAFQEBAQAAAAAAAAAAAAAAAAAABQb/2gAMAwEAAhADEAAAAYDWwKa//8QAFhABAQEAAAAAAAAAAAAAAAAAABYY/9oACAEBAAEFAppjN//EACIRAAECAwkAAAAAAAAAAAAAABECEgYTMQAEBQcWISIzQf/aAAgBAwEBPwHCI9izMN+oLxPkBnBCA8u60pJamppt7b//xAAiEQAABAQHAAAAAAAAAAAAAAABAgYSAAMRFAUHEyIxMlH/2gAIAQIBAT8BysWCiwG7sZ7H6ddpB4fTsUfRj//EABoQAAEFAQAAAAAAAAAAAAAAAAA0N6Ol4eP/2gAIAQEABj8CWx6ORT9T/8QAFBABAAAAAAAAAAAAAAAAAAAAEP/aAAgBAQABPyECf//aAAwDAQACAAMAAAAQD//EABcRAQADAAAAAAAAAAAAAAAAABFBcfD/2gAIAQMBAT8Q08VLoqBX/8QAGhEBAAEFAAAAAAAAAAAAAAAAEQABIUFxkf/aAAgBAgEBPxDtYbrAwC3Sk//EABQQAQAAAAAAAAAAAAAAAAAAABD/2gAIAQEAAT8QKn//2Q==";

    public const string JPEG_GREY = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/wAALCAAIABABAREA/8QAFQABAQAAAAAAAAAAAAAAAAAABwj/xAAcEAABAwUAAAAAAAAAAAAAAAAAGBpmaaWn4+X/2gAIAQEAAD8AAU1TS3bCtmZlSDD/AFz/2Q==";

    /// <summary>A PNG with the given header fields and image data, each chunk with its right checksum.</summary>
    public static byte[] Png(long width, long height, byte bitDepth, byte colorType, byte[] imageData)
    {
        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Bytes 10 to 12 stay zero, which in PNG means the standard compression and filter methods
        // and no interlacing.
        byte[] header = new byte[13];
        // The size arrives as a long so that a test can ask for values up to 4294967295, beyond
        // what an int holds.
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = bitDepth;
        header[9] = colorType;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", imageData);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Zlib data of <paramref name="bytes"/> followed by <paramref name="zeros"/> zero bytes.</summary>
    public static byte[] Zlib(byte[] bytes, int zeros = 0)
    {
        var output = new MemoryStream();
        // The block closes the ZLibStream before ToArray runs: closing writes the last compressed
        // data and the checksum, without which the result would be cut short.
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(bytes);
            z.Write(new byte[zeros]);
        }
        return output.ToArray();
    }

    /// <summary>A JPEG with the frame header's size replaced.</summary>
    public static byte[] JpegSized(string base64, int width, int height)
    {
        byte[] jpeg = Convert.FromBase64String(base64);
        // Starts after the two-byte start marker and hops from segment to segment. A segment's
        // length counts its own two bytes but not the marker's, hence the extra 2: a segment at 2
        // with length 16 leads to 20.
        for (int at = 2; at + 9 < jpeg.Length; at += 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(at + 2)))
        {
            if (jpeg[at + 1] is 0xC0 or 0xC2)
            {
                // After the marker (2 bytes), the length (2) and the precision (1) come the height
                // and then the width.
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(at + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(at + 7), (ushort)width);
                return jpeg;
            }
        }
        throw new InvalidOperationException("no frame header");
    }

    private static void Chunk(Stream file, string type, byte[] body)
    {
        // The checksum covers type and body together, so they are joined here; the length counts
        // the body alone and is 0 for IEND.
        byte[] typeAndBody = [.. Encoding.ASCII.GetBytes(type), .. body];
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        file.Write(number);
        file.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32.HashToUInt32(typeAndBody));
        file.Write(number);
    }
}
