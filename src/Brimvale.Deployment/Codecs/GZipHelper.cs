using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Services;

/// <summary>Texts to gzip bytes (RFC 1952, one member, default level) and back, in UTF-8.</summary>
public static class GZipHelper
{
    private const int COPY_CHUNK = 4096;
    private const int FILE_CHUNK = 1 << 20;
    private const int MIN_MEMBER_SIZE = 18;

    // Deflate packs at most 1032 bytes into one.
    private const long DEFLATE_MAX_RATIO = 1032;

    // The gzip stream writes nothing at all for an empty input; this is the member the gzip tool writes.
    private static readonly byte[] s_emptyMember =
        [0x1F, 0x8B, 0x08, 0, 0, 0, 0, 0, 0, 0x03, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];

    public static byte[] CompressString(string text)
    {
        if (text.Length == 0)
        {
            return (byte[])s_emptyMember.Clone();
        }
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }
        return output.ToArray();
    }

    /// <summary>
    /// Decompresses one gzip member. The gzip stream ends quietly when its input runs out early, so
    /// the member's recorded length (its last four bytes) is checked against what came out. Gzip
    /// packs a run of zeros a thousandfold, so the output is limited (setting MaxDecompressedBytes).
    /// </summary>
    public static string DecompressString(byte[] data)
    {
        long limit = Settings.Current.MaxDecompressedBytes;
        // Sized for the recorded length as far as the limit and the data allow: one allocation for an
        // honest stream, and no more than the limit for any other.
        long recorded = data.Length >= MIN_MEMBER_SIZE ? BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4)) : 0;
        byte[] output = new byte[(int)Math.Max(COPY_CHUNK, Math.Min(Math.Min(recorded, limit), (long)data.Length * DEFLATE_MAX_RATIO))];
        int length = Inflate(data, ref output, limit);
        if (length < 0)
        {
            throw new InvalidDataException($"GZipHelper.DecompressString: the {data.Length} bytes decode to more than the {limit} bytes allowed (setting MaxDecompressedBytes).");
        }
        if (data.Length < MIN_MEMBER_SIZE || BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4)) != (uint)length)
        {
            throw new InvalidDataException($"GZipHelper.DecompressString: the {data.Length} bytes are not a valid gzip stream (truncated: the recorded length does not match the {length} bytes decoded).");
        }
        return Encoding.UTF8.GetString(output, 0, length);
    }

    /// <summary>
    /// Decodes straight into <paramref name="output"/>, growing it only past the recorded length;
    /// the byte count, or -1 as soon as the output would pass <paramref name="limit"/>.
    /// </summary>
    private static int Inflate(byte[] data, ref byte[] output, long limit)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
            int length = 0;
            byte[] probe = new byte[1];
            while (true)
            {
                if (length == output.Length)
                {
                    // Full at the recorded length is the usual end: look for one more byte before growing.
                    if (gzip.Read(probe, 0, 1) == 0)
                    {
                        return length;
                    }
                    if (length >= limit || length == Array.MaxLength)
                    {
                        return -1;
                    }
                    Array.Resize(ref output, (int)Math.Min(Math.Min((long)output.Length * 2, limit), Array.MaxLength));
                    output[length++] = probe[0];
                }
                int read = gzip.Read(output, length, output.Length - length);
                if (read == 0)
                {
                    return length;
                }
                length += read;
                if (length > limit)
                {
                    return -1;
                }
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"GZipHelper.DecompressString: the {data.Length} bytes are not a valid gzip stream ({e.Message})", e);
        }
    }

    /// <summary>
    /// Compresses one file into another as the string form does, a chunk at a time, so memory stays
    /// the same whatever the size; the output replaces <paramref name="outFile"/> only once complete.
    /// </summary>
    public static void CompressFile(string inFile, string outFile)
    {
        using FileStream input = OpenSequential(inFile);
        AtomicFile.Write(outFile, output =>
        {
            if (input.Length == 0)
            {
                output.Write(s_emptyMember);
                return;
            }
            using var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true);
            input.CopyTo(gzip, FILE_CHUNK);
        });
    }

    /// <summary>
    /// Decompresses one gzip file into another, a chunk at a time, with the checks of
    /// <see cref="DecompressString"/>: the output limit (setting MaxDecompressedBytes) and the
    /// member's recorded length. The output replaces <paramref name="outFile"/> only once complete.
    /// </summary>
    public static void DecompressFile(string inFile, string outFile)
    {
        long limit = Settings.Current.MaxDecompressedBytes;
        using FileStream input = OpenSequential(inFile);
        if (input.Length < MIN_MEMBER_SIZE)
        {
            throw new InvalidDataException($"GZipHelper.DecompressFile: {inFile} ({input.Length} bytes) is not a valid gzip stream (too short).");
        }
        Span<byte> trailer = stackalloc byte[4];
        input.Seek(-4, SeekOrigin.End);
        input.ReadExactly(trailer);
        uint recorded = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
        input.Seek(0, SeekOrigin.Begin);
        AtomicFile.Write(outFile, output =>
        {
            long length = 0;
            byte[] chunk = new byte[FILE_CHUNK];
            try
            {
                using var gzip = new GZipStream(input, CompressionMode.Decompress, leaveOpen: true);
                int read;
                while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
                {
                    length += read;
                    if (length > limit)
                    {
                        throw new InvalidDataException($"GZipHelper.DecompressFile: {inFile} decodes to more than the {limit} bytes allowed (setting MaxDecompressedBytes).");
                    }
                    output.Write(chunk, 0, read);
                }
            }
            catch (InvalidDataException e) when (length <= limit)
            {
                throw new InvalidDataException($"GZipHelper.DecompressFile: {inFile} is not a valid gzip stream ({e.Message})", e);
            }
            if ((uint)length != recorded)
            {
                throw new InvalidDataException($"GZipHelper.DecompressFile: {inFile} is not a valid gzip stream (truncated: the recorded length does not match the {length} bytes decoded).");
            }
        });
    }

    // The stream's own buffer would only copy the chunks once more.
    private static FileStream OpenSequential(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);

    public static void CopyTo(Stream src, Stream dest)
    {
        byte[] buffer = new byte[COPY_CHUNK];
        int read;
        while ((read = src.Read(buffer, 0, buffer.Length)) > 0)
        {
            dest.Write(buffer, 0, read);
        }
    }
}
