/*
 * XORs a span in place with one key byte, whole vectors first and then the leftover bytes one at a
 * time.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Brimvale.Packages;

/// <summary>The one-byte XOR that bundle files are stored with. The same call scrambles and unscrambles.</summary>
public static class ByteScrambler
{
    public static void Apply(Span<byte> bytes, byte key)
    {
        if (key == 0 || bytes.IsEmpty)
        {
            return;
        }
        int i = 0;
        if (Vector.IsHardwareAccelerated && bytes.Length >= Vector<byte>.Count)
        {
            var mask = new Vector<byte>(key);
            Span<Vector<byte>> vectors = MemoryMarshal.Cast<byte, Vector<byte>>(bytes);
            for (int v = 0; v < vectors.Length; v++)
            {
                vectors[v] ^= mask;
            }
            // With 32-byte vectors and 70 bytes the cast yields 2 vectors, so the loop below
            // starts at byte 64 and handles the last 6.
            i = vectors.Length * Vector<byte>.Count;
        }
        for (; i < bytes.Length; i++)
        {
            bytes[i] ^= key;
        }
    }
}
