using System.Buffers.Binary;
using System.IO.Hashing;

namespace Brimvale.Fuzz.Tests.Targets;

/// <summary>Puts right the CRC of every PNG chunk that still has its length, type and CRC in place.</summary>
internal static class PngChunks
{
    private const int SIGNATURE = 8;

    public static byte[] FixCrcs(byte[] png)
    {
        byte[] fixedPng = (byte[])png.Clone();
        for (int at = SIGNATURE; at + 12 <= fixedPng.Length;)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(fixedPng.AsSpan(at));
            if (length > (uint)(fixedPng.Length - at - 12))
            {
                break;
            }
            int end = at + 8 + (int)length;
            BinaryPrimitives.WriteUInt32BigEndian(fixedPng.AsSpan(end), Crc32.HashToUInt32(fixedPng.AsSpan(at + 4, (int)length + 4)));
            at = end + 4;
        }
        return fixedPng;
    }
}
