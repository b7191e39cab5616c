/*
 * Decode walks the chunks after the 12-byte RIFF header, remembers the fields of the format chunk,
 * and turns the first data chunk into a clip through CheckFormat and Samples. The format must come
 * before the data, other chunks are skipped, and nothing after the data is read. Unusable input
 * ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Brimvale.Engine;

/// <summary>Reads RIFF WAVE files: PCM with 8, 16, 24 or 32 bits, and 32-bit IEEE float.</summary>
public static class WavCodec
{
    private const ushort FORMAT_PCM = 1;
    private const ushort FORMAT_FLOAT = 3;
    private const ushort FORMAT_EXTENSIBLE = 0xFFFE;

    /// <exception cref="InvalidDataException">The bytes are not a WAVE file this reader takes; the message says why.</exception>
    public static AudioClip Decode(ReadOnlySpan<byte> file, string name)
    {
        if (file.Length < 12 || !Is(file, 0, "RIFF"u8) || !Is(file, 8, "WAVE"u8))
        {
            throw new InvalidDataException("Not a WAVE file: it does not start with RIFF ... WAVE.");
        }
        ushort format = 0, channels = 0, bits = 0;
        int frequency = 0;
        bool hasFormat = false;
        for (int at = 12; at + 8 <= file.Length;)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            // Compared as unsigned, so a size above int.MaxValue is rejected too; past this check
            // the casts of size to int below keep its value.
            if (size > (uint)(file.Length - body))
            {
                throw new InvalidDataException($"The WAVE chunk at byte {at} claims {size} bytes, more than the file holds.");
            }
            if (Is(file, at, "fmt "u8) && size >= 16)
            {
                hasFormat = true;
                format = BinaryPrimitives.ReadUInt16LittleEndian(file[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                frequency = BinaryPrimitives.ReadInt32LittleEndian(file[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                // An extensible header keeps the actual format code in the first two bytes of its
                // sub-format field, at offset 24, so the chunk must hold at least 26 bytes.
                if (format == FORMAT_EXTENSIBLE && size >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 24)..]);
                }
            }
            else if (Is(file, at, "data"u8))
            {
                if (!hasFormat)
                {
                    throw new InvalidDataException("The WAVE file has no format chunk before its data.");
                }
                // Must run before Samples, which divides by the channel count; it also reports bad
                // values as corrupt data before AudioClip's constructor would reject them as bad
                // arguments.
                CheckFormat(channels, frequency);
                return new AudioClip(name, Samples(file.Slice(body, (int)size), format, channels, bits), channels, frequency);
            }
            // Chunks are padded to an even length: a 5-byte body advances by 8 + 5 + 1 = 14 bytes.
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("The WAVE file has no data chunk.");
    }

    private static void CheckFormat(ushort channels, int frequency)
    {
        if (channels == 0)
        {
            throw new InvalidDataException("The WAVE format chunk gives 0 channels.");
        }
        if (frequency <= 0)
        {
            throw new InvalidDataException($"The WAVE format chunk gives a sample rate of {frequency}.");
        }
    }

    /// <summary>The samples of the whole frames; a last frame cut short is dropped, as players do.</summary>
    private static float[] Samples(ReadOnlySpan<byte> data, ushort format, ushort channels, ushort bits)
    {
        int width = bits / 8;
        // Rejecting other widths here also keeps width from being 0 in the division below.
        if (!(format == FORMAT_PCM && bits is 8 or 16 or 24 or 32) && !(format == FORMAT_FLOAT && bits == 32))
        {
            throw new InvalidDataException($"WAVE format {format} with {bits} bits a sample is not supported (PCM 8/16/24/32 or float 32).");
        }
        // Integer division drops the partial frame: 10 bytes of 16-bit stereo make 10 / 4 = 2
        // frames, so 4 samples.
        var samples = new float[data.Length / (width * channels) * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            ReadOnlySpan<byte> s = data.Slice(i * width, width);
            // Integer samples are divided by half their range, so 16-bit -32768 becomes -1 and
            // 32767 just under 1; floats are taken unchanged. 8-bit samples are unsigned with
            // silence at 128. For 24 bits, shifting left then right by 8 extends the sign: bytes
            // FF FF FF become -1, not 16777215.
            samples[i] = (format, bits) switch
            {
                (FORMAT_FLOAT, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    /// <summary>
    /// Needs four bytes from the given offset, or Slice throws; Decode checks the length before
    /// each call.
    /// </summary>
    private static bool Is(ReadOnlySpan<byte> file, int at, ReadOnlySpan<byte> tag) =>
        file.Slice(at, 4).SequenceEqual(tag);
}
