using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;
using SharpCompress.Common;
using SharpCompress.Compressors.LZMA;

namespace Brimvale.Services;

/// <summary>
/// LZMA-alone files and buffers: 5 coder property bytes, the uncompressed length as a signed 64-bit
/// little-endian number, then the LZMA stream without end marker. A length of -1 (unknown, as
/// "xz --format=lzma" writes) is read up to the stream's end marker. The in-memory forms shift every
/// byte by the deployment's offset: +OFFSET before compressing, -OFFSET after decompressing.
/// The system's liblzma does the coding; where it is missing or too old, the managed coder does.
/// </summary>
public static class LZMASDK
{
    private const int HEADER_SIZE = 13;
    private const int DICTIONARY_SIZE = 1 << 22;
    private const long UNKNOWN_LENGTH = -1;
    private const int MAX_PROPERTIES_BYTE = 9 * 5 * 5 - 1;
    private const uint MIN_WINDOW = 1 << 12;
    private const uint MAX_WINDOW = 1 << 28;
    private const int CHUNK = 1 << 20;

    // Save data packs about tenfold; output beyond this ratio grows as it arrives instead.
    private const long PRESIZE_RATIO = 64;

    private static int OFFSET => Settings.Current.LzmaOffset;

    public static void CompressFileLZMA(string inFile, string outFile)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        AtomicFile.Write(outFile, output => Compress(input, input.Length, output));
    }

    /// <summary>Compresses a shifted copy of <paramref name="data"/> into a file; the caller's array is left as it was.</summary>
    public static void CompressMemoryLZMA(byte[] data, string outFile)
    {
        byte[] shifted = BitOperation((byte[])data.Clone(), OFFSET);
        AtomicFile.Write(outFile, output => Compress(new MemoryStream(shifted, writable: false), shifted.Length, output));
    }

    /// <summary>Compresses a shifted copy of <paramref name="data"/>; the caller's array is left as it was.</summary>
    public static byte[] CompressMemoryLZMA(byte[] data) => CompressMemoryLZMA(data, reproducible: false);

    /// <summary>
    /// As <see cref="CompressMemoryLZMA(byte[])"/>; <paramref name="reproducible"/> takes the managed
    /// coder, whose bytes are the same on every machine (liblzma's differ between its versions).
    /// </summary>
    internal static byte[] CompressMemoryLZMA(byte[] data, bool reproducible)
    {
        byte[] shifted = BitOperation((byte[])data.Clone(), OFFSET);
        using var output = new MemoryStream();
        if (reproducible)
        {
            CompressManaged(new MemoryStream(shifted, writable: false), shifted.Length, output);
        }
        else
        {
            Compress(new MemoryStream(shifted, writable: false), shifted.Length, output);
        }
        return output.ToArray();
    }

    public static void DecompressFileLZMA(string inFile, string outFile)
    {
        using var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        AtomicFile.Write(outFile, output => Decompress(input, output, inFile));
    }

    public static byte[] DecompressMemoryZMA(byte[] data)
    {
        // Sized once for an honest declared length, but never beyond what the data can plausibly
        // carry: a few bytes declaring a large length must not allocate it before they fail.
        long declared = data.Length >= HEADER_SIZE ? BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(5)) : 0;
        long plausible = Math.Min(Math.Min(Settings.Current.MaxDecompressedBytes, Array.MaxLength), (long)data.Length * PRESIZE_RATIO);
        int capacity = declared > 0 && declared <= plausible ? (int)declared : 0;
        using var output = new MemoryStream(capacity);
        Decompress(new MemoryStream(data, writable: false), output, $"{data.Length} bytes in memory");
        byte[] result = output.Length == output.Capacity ? output.GetBuffer() : output.ToArray();
        return BitOperation(result, -OFFSET);
    }

    /// <summary>Every byte b becomes (b + offset) modulo 256, in place; returns <paramref name="src"/>.</summary>
    public static byte[] BitOperation(byte[] src, int offset)
    {
        byte shift = (byte)offset;
        var shifts = new Vector<byte>(shift);
        int i = 0;
        for (; i <= src.Length - Vector<byte>.Count; i += Vector<byte>.Count)
        {
            (new Vector<byte>(src, i) + shifts).CopyTo(src, i);
        }
        for (; i < src.Length; i++)
        {
            src[i] = (byte)(src[i] + shift);
        }
        return src;
    }

    /// <summary>
    /// The coder properties with the window the decoder will allocate. The window never needs to be
    /// larger than the output it serves (the declared length, or the output limit), and a corrupt
    /// header must not make it allocate gigabytes.
    /// </summary>
    private static byte[] DecoderProperties(byte[] header, long length, long limit, string source)
    {
        if (header[0] > MAX_PROPERTIES_BYTE)
        {
            throw new InvalidDataException($"LZMA: {source} has a corrupt header (coder properties byte {header[0]}).");
        }
        uint window = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(1, 4));
        if (length != UNKNOWN_LENGTH && window > length)
        {
            window = (uint)Math.Max(length, MIN_WINDOW);
        }
        if (window > MAX_WINDOW)
        {
            throw new InvalidDataException($"LZMA: {source} asks for a {window}-byte dictionary, more than the {MAX_WINDOW} allowed.");
        }
        if (window > limit)
        {
            window = (uint)Math.Max(limit, MIN_WINDOW);
        }
        byte[] properties = header[..5];
        BinaryPrimitives.WriteUInt32LittleEndian(properties.AsSpan(1), Math.Max(window, MIN_WINDOW));
        return properties;
    }

    private static void Compress(Stream input, long length, Stream output)
    {
        if (!LzmaCoder.Available)
        {
            CompressManaged(input, length, output);
            return;
        }
        using LzmaCoder encoder = LzmaCoder.Encoder(DICTIONARY_SIZE);
        Span<byte> header = stackalloc byte[HEADER_SIZE];
        header[0] = encoder.PropertiesByte;
        BinaryPrimitives.WriteUInt32LittleEndian(header[1..], DICTIONARY_SIZE);
        BinaryPrimitives.WriteInt64LittleEndian(header[5..], length);
        output.Write(header);
        byte[] inBuffer = ArrayPool<byte>.Shared.Rent(CHUNK);
        byte[] outBuffer = ArrayPool<byte>.Shared.Rent(CHUNK);
        try
        {
            LzmaNative.Return status;
            do
            {
                int n = input.Read(inBuffer, 0, CHUNK);
                bool finish = n == 0;
                ReadOnlySpan<byte> pending = inBuffer.AsSpan(0, n);
                do
                {
                    status = encoder.Code(pending, outBuffer, finish, out int consumed, out int produced);
                    if (status is not (LzmaNative.Return.Ok or LzmaNative.Return.StreamEnd))
                    {
                        throw new InvalidOperationException($"LZMA: liblzma failed while compressing ({status}).");
                    }
                    output.Write(outBuffer, 0, produced);
                    pending = pending[consumed..];
                }
                while (pending.Length > 0 || (finish && status != LzmaNative.Return.StreamEnd));
            }
            while (status != LzmaNative.Return.StreamEnd);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(inBuffer);
            ArrayPool<byte>.Shared.Return(outBuffer);
        }
    }

    private static void CompressManaged(Stream input, long length, Stream output)
    {
        // Disposing the coder flushes its last bytes; it leaves the output stream open.
        using var encoder = LzmaStream.Create(new LzmaEncoderProperties(eos: false, DICTIONARY_SIZE), false, output);
        Span<byte> header = stackalloc byte[HEADER_SIZE];
        encoder.Properties.CopyTo(header);
        BinaryPrimitives.WriteInt64LittleEndian(header[5..], length);
        output.Write(header);
        input.CopyTo(encoder);
    }

    private static void Decompress(Stream input, Stream output, string source)
    {
        byte[] header = new byte[HEADER_SIZE];
        int read = input.ReadAtLeast(header, HEADER_SIZE, throwOnEndOfStream: false);
        if (read < HEADER_SIZE)
        {
            throw new InvalidDataException($"LZMA: {source} is too short for the 13-byte header ({read} bytes).");
        }
        long length = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(5));
        if (length < UNKNOWN_LENGTH)
        {
            throw new InvalidDataException($"LZMA: {source} has a corrupt header (length {length}).");
        }
        long limit = Settings.Current.MaxDecompressedBytes;
        if (length > limit)
        {
            throw new InvalidDataException($"LZMA: {source} declares {length} bytes, more than the {limit} allowed (setting MaxDecompressedBytes).");
        }
        if (length == 0)
        {
            return;
        }
        byte[] properties = DecoderProperties(header, length, limit, source);
        long copied = LzmaCoder.Available
            ? DecodeNative(properties, input, output, length, limit, source)
            : DecodeManaged(properties, input, output, length, limit, source);
        if (length != UNKNOWN_LENGTH && copied != length)
        {
            throw new InvalidDataException($"LZMA: {source} ends after {copied} of its {length} bytes.");
        }
    }

    private static long DecodeNative(byte[] properties, Stream input, Stream output, long length, long limit, string source)
    {
        using LzmaCoder decoder = LzmaCoder.Decoder(properties[0], BinaryPrimitives.ReadUInt32LittleEndian(properties.AsSpan(1)), length);
        byte[] inBuffer = ArrayPool<byte>.Shared.Rent(CHUNK);
        byte[] outBuffer = ArrayPool<byte>.Shared.Rent(CHUNK);
        try
        {
            long copied = 0;
            int start = 0;
            int end = 0;
            bool last = false;
            while (true)
            {
                if (start == end && !last)
                {
                    start = 0;
                    end = input.Read(inBuffer, 0, CHUNK);
                    last = end == 0;
                }
                LzmaNative.Return status = decoder.Code(inBuffer.AsSpan(start, end - start), outBuffer, last, out int consumed, out int produced);
                start += consumed;
                copied += produced;
                if (copied > limit)
                {
                    throw new InvalidDataException($"LZMA: {source} decodes to more than the {limit} bytes allowed (setting MaxDecompressedBytes).");
                }
                output.Write(outBuffer, 0, produced);
                switch (status)
                {
                    case LzmaNative.Return.StreamEnd:
                        return copied;
                    case LzmaNative.Return.Ok:
                        break;
                    case LzmaNative.Return.BufError:
                        throw new InvalidDataException($"LZMA: {source} is corrupt after {copied} decoded bytes (the stream ends early).");
                    case LzmaNative.Return.MemError:
                        throw new OutOfMemoryException($"LZMA: no memory to decode {source}.");
                    default:
                        throw new InvalidDataException($"LZMA: {source} is corrupt after {copied} decoded bytes ({status}).");
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(inBuffer);
            ArrayPool<byte>.Shared.Return(outBuffer);
        }
    }

    private static long DecodeManaged(byte[] properties, Stream input, Stream output, long length, long limit, string source)
    {
        long copied = 0;
        using Stream decoder = CreateDecoder(properties, input, length, source);
        byte[] buffer = new byte[1 << 16];
        int n;
        while ((n = ReadDecoded(decoder, buffer, source, copied)) > 0)
        {
            copied += n;
            if (copied > limit)
            {
                throw new InvalidDataException($"LZMA: {source} decodes to more than the {limit} bytes allowed (setting MaxDecompressedBytes).");
            }
            output.Write(buffer, 0, n);
        }
        return copied;
    }

    // Creating the decoder already reads the range coder's first bytes: a stream cut there is damaged too.
    private static Stream CreateDecoder(byte[] properties, Stream input, long length, string source)
    {
        try
        {
            return LzmaStream.Create(properties, new EndCheckedStream(input), -1, length, leaveOpen: true);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException) && (e is not IOException || e is EndOfStreamException))
        {
            throw new InvalidDataException($"LZMA: {source} is corrupt at its start ({e.GetType().Name}).", e);
        }
    }

    /// <summary>Whatever the decoder throws on a damaged stream becomes one error naming the source.</summary>
    private static int ReadDecoded(Stream decoder, byte[] buffer, string source, long copied)
    {
        try
        {
            return decoder.Read(buffer, 0, buffer.Length);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException) && (e is not IOException || e is EndOfStreamException))
        {
            throw new InvalidDataException($"LZMA: {source} is corrupt after {copied} decoded bytes ({e.GetType().Name}).", e);
        }
    }

    /// <summary>
    /// The decoder pads a stream that runs out with made-up bytes and goes on decoding: a few bytes
    /// declaring a terabyte would then decode for minutes. A read past the end is an error instead;
    /// a whole stream never needs one.
    /// </summary>
    private sealed class EndCheckedStream(Stream inner) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            return n > 0 || count == 0 ? n : throw new EndOfStreamException("the LZMA stream ends early");
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
