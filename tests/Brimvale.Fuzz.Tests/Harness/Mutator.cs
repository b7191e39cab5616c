/*
 * Damages a copy of an input by applying a small random number of edits, each made on the result
 * of the one before. Mutate copies the bytes into a list, calls MutateOnce for each edit and
 * returns a new array, so neither sample passed in is changed. Choices come only from the given
 * Random, so the same arguments and generator state give the same bytes. An edit may have no
 * effect, so the result can equal the input.
 */
using System.Text;

namespace Brimvale.Fuzz.Tests.Harness;

/// <summary>Byte mutations of sample inputs: the kinds of damage a disk or a network does, and the kinds that find parser faults.</summary>
public static class Mutator
{
    private static readonly byte[] s_interesting = [0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'[', (byte)'}', (byte)']', (byte)',', (byte)':', (byte)'-', (byte)'0', (byte)'9', (byte)'e', (byte)'\n'];

    /// <summary>
    /// Inserted whole, since single-byte edits would rarely build them: 1e309 is beyond the range
    /// of a double, and the twenty nines are beyond 64 bits.
    /// </summary>
    private static readonly byte[][] s_tokens =
    [
        "\\u"u8.ToArray(), "\\uD800"u8.ToArray(), "\\uDFFF\\uD800"u8.ToArray(), "1e309"u8.ToArray(), "-0"u8.ToArray(),
        "99999999999999999999"u8.ToArray(), "null"u8.ToArray(), "true"u8.ToArray(), "[["u8.ToArray(), "{{"u8.ToArray(),
        "\"\":"u8.ToArray(), Encoding.UTF8.GetBytes("\u00e9\u4e2d"), [0xED, 0xA0, 0x80], [0xF0, 0x9F], [0xFF, 0xFF, 0xFF, 0x7F],
        [0, 0, 0, 0x80], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F],
    ];

    /// <summary>One to a few mutations of <paramref name="input"/>; <paramref name="other"/> is a second sample to splice from.</summary>
    public static byte[] Mutate(byte[] input, byte[] other, Random random)
    {
        var bytes = new List<byte>(input);
        // The inner draw picks the bound: half the time 1 or 2 edits, otherwise 1 to 8.
        int count = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (int i = 0; i < count; i++)
        {
            MutateOnce(bytes, other, random);
        }
        return bytes.ToArray();
    }

    private static void MutateOnce(List<byte> bytes, byte[] other, Random random)
    {
        // Points at an existing byte, so an insertion lands before it and never after the last
        // one; an empty list takes insertions at 0.
        int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
        // When the guard of the drawn case fails, no other case is tried and the edit does
        // nothing. On an empty list only cases 3, 7 and 8 can act.
        switch (random.Next(11))
        {
            case 0 when bytes.Count > 0:
                bytes[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when bytes.Count > 0:
                bytes[at] = s_interesting[random.Next(s_interesting.Length)];
                break;
            case 2 when bytes.Count > 0:
                bytes[at] = (byte)random.Next(256);
                break;
            case 3:
                bytes.Insert(at, s_interesting[random.Next(s_interesting.Length)]);
                break;
            case 4 when bytes.Count > 0:
                // Clamped to the tail: with 10 bytes and at = 8, no more than 2 go.
                bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(16)));
                break;
            case 5 when bytes.Count > 0:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case 6 when bytes.Count > 0:
                {
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(32));
                    byte[] chunk = bytes.GetRange(at, length).ToArray();
                    // Three times in four this adds 1 to 4 copies, otherwise 100 to 2,099, which
                    // turns a single opening bracket into deep nesting. The largest growth is 32 *
                    // 2,099 = 67,168 bytes.
                    int times = random.Next(4) == 0 ? 100 + random.Next(2000) : 1 + random.Next(4);
                    for (int t = 0; t < times; t++)
                    {
                        bytes.InsertRange(at, chunk);
                    }
                    break;
                }
            case 7:
                bytes.InsertRange(at, s_tokens[random.Next(s_tokens.Length)]);
                break;
            case 8 when other.Length > 0:
                {
                    int from = random.Next(other.Length);
                    bytes.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + random.Next(64))).ToArray());
                    break;
                }
            case 9 when bytes.Count >= 4:
                {
                    // A length or count field made huge, small or negative.
                    int where = random.Next(bytes.Count - 3);
                    // As a signed 32-bit number the first value is -1 and the second the largest;
                    // the rest stay below 1,048,576.
                    uint value = random.Next(3) switch { 0 => uint.MaxValue, 1 => 0x7FFFFFFF, _ => (uint)random.Next(1 << 20) };
                    for (int k = 0; k < 4; k++)
                    {
                        // Lowest byte first: 0x00012345 is written as 45 23 01 00.
                        bytes[where + k] = (byte)(value >> (8 * k));
                    }
                    break;
                }
            case 10 when bytes.Count > 1:
                {
                    int a = random.Next(bytes.Count);
                    int b = random.Next(bytes.Count);
                    (bytes[a], bytes[b]) = (bytes[b], bytes[a]);
                    break;
                }
        }
    }
}
