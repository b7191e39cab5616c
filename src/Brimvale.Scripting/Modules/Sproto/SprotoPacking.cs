/*
 * Turns a byte stream into sproto's zero-packed form and back, writing both ways into the caller's
 * ByteBuffer. Pack goes through the source one 8-byte word at a time and holds a raw run open
 * across words, filling in its count when the run ends. TryUnpack reads one header at a time and
 * yields whole words, so the zeros that padded a short last word stay in its output.
 */
namespace Brimvale.Scripting;

/// <summary>
/// sproto's zero packing: each 8-byte word becomes a bit mask of its non-zero bytes followed by those
/// bytes; runs of dense words are copied raw after 0xFF and a word count.
/// </summary>
internal static class SprotoPacking
{
    public static void Pack(ReadOnlySpan<byte> source, ByteBuffer output)
    {
        Span<byte> word = stackalloc byte[8];
        int runCountAt = -1;
        int runWords = 0;
        for (int i = 0; i < source.Length; i += 8)
        {
            int n = Math.Min(8, source.Length - i);
            // Clearing first pads a short last word with zeros and removes the previous word's
            // bytes.
            word.Clear();
            source.Slice(i, n).CopyTo(word);
            int nonZero = 0;
            byte mask = 0;
            for (int b = 0; b < 8; b++)
            {
                if (word[b] != 0)
                {
                    nonZero++;
                    mask |= (byte)(1 << b);
                }
            }
            // An open run also takes words with one or two zero bytes, but only a word with eight
            // non-zero bytes can start one.
            if (runWords > 0 && nonZero >= 6)
            {
                output.Add(word);
                // The count byte stores words minus one, so 256 words, stored as 255, is the
                // longest run.
                if (++runWords == 256)
                {
                    output.PatchByte(runCountAt, 255);
                    runWords = 0;
                }
                continue;
            }
            if (runWords > 0)
            {
                output.PatchByte(runCountAt, (byte)(runWords - 1));
                runWords = 0;
            }
            if (nonZero == 8)
            {
                output.Add(0xFF);
                runCountAt = output.Length;
                output.Add(0);
                output.Add(word);
                runWords = 1;
                continue;
            }
            // The word 05 00 00 07 00 00 00 00 gives mask 0x09, then 05 07. A full mask never gets
            // here, which leaves 0xFF free to mark runs.
            output.Add(mask);
            foreach (byte b in word)
            {
                if (b != 0)
                {
                    output.Add(b);
                }
            }
        }
        if (runWords > 0)
        {
            output.PatchByte(runCountAt, (byte)(runWords - 1));
        }
    }

    /// <summary>Unpacks into <paramref name="output"/>; false when the stream is cut short.</summary>
    public static bool TryUnpack(ReadOnlySpan<byte> source, ByteBuffer output)
    {
        int pos = 0;
        while (pos < source.Length)
        {
            byte header = source[pos++];
            if (header == 0xFF)
            {
                if (pos >= source.Length)
                {
                    return false;
                }
                int length = (source[pos++] + 1) * 8;
                if (source.Length - pos < length)
                {
                    return false;
                }
                output.Add(source.Slice(pos, length));
                pos += length;
                continue;
            }
            Span<byte> word = output.Reserve(8);
            for (int b = 0; b < 8; b++)
            {
                if ((header & (1 << b)) == 0)
                {
                    word[b] = 0;
                }
                else
                {
                    if (pos >= source.Length)
                    {
                        return false;
                    }
                    word[b] = source[pos++];
                }
            }
            // Reached only once all eight bytes are set; a stream cut inside a word returns before
            // this call.
            output.Advance(8);
        }
        return true;
    }
}
