using System.Buffers.Binary;
using System.Text;

namespace Brimvale.Packages;

/// <summary>
/// The bundle archive layout (before scrambling): the magic "BVB1", the entry count (uint32), then per
/// entry the path length (uint16), the path in UTF-8, the data offset and length (uint64 each, the offset
/// from the start of the file), then the entries' data. All numbers are little-endian.
/// </summary>
public static class BundleArchive
{
    public static ReadOnlySpan<byte> Magic => "BVB1"u8;

    internal const int HEADER_SIZE = 8;
    internal const int MAX_PATH_BYTES = ushort.MaxValue;

    /// <summary>Builds the plain archive bytes of the given entries, in the given order.</summary>
    public static byte[] Write(IReadOnlyList<KeyValuePair<string, byte[]>> entries)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        long indexSize = 0;
        long dataSize = 0;
        var paths = new byte[entries.Count][];
        for (int i = 0; i < entries.Count; i++)
        {
            string path = entries[i].Key;
            if (!seen.Add(path))
            {
                throw new ArgumentException($"The bundle has two entries for {path}.", nameof(entries));
            }
            paths[i] = Encoding.UTF8.GetBytes(path);
            if (paths[i].Length > MAX_PATH_BYTES)
            {
                throw new ArgumentException($"The asset path {path} is too long for a bundle entry.", nameof(entries));
            }
            indexSize += 2 + paths[i].Length + 16;
            dataSize += entries[i].Value.Length;
        }
        long total = HEADER_SIZE + indexSize + dataSize;
        if (total > Array.MaxLength)
        {
            throw new ArgumentException($"The bundle would be {total} bytes, more than one bundle file can hold.", nameof(entries));
        }
        byte[] archive = new byte[total];
        Span<byte> span = archive;
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)entries.Count);
        int at = HEADER_SIZE;
        long dataAt = HEADER_SIZE + indexSize;
        for (int i = 0; i < entries.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)paths[i].Length);
            at += 2;
            paths[i].CopyTo(span[at..]);
            at += paths[i].Length;
            BinaryPrimitives.WriteUInt64LittleEndian(span[at..], (ulong)dataAt);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(at + 8)..], (ulong)entries[i].Value.Length);
            at += 16;
            entries[i].Value.CopyTo(span[(int)dataAt..]);
            dataAt += entries[i].Value.Length;
        }
        return archive;
    }
}
