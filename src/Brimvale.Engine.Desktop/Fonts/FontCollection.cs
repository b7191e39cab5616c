/*
 * Turns one face of a font collection into a font file that stands alone, working on byte spans
 * and keeping no state. ExtractFace gets the face count from FaceCount, which in turn relies on
 * IsCollection. It then walks the face's table records twice: the first pass checks the bounds and
 * adds up the size, the second copies the tables and rewrites their offsets. The head checksum
 * comes last because it covers the finished bytes. Damaged input ends in InvalidDataException, a
 * bad index in ArgumentOutOfRangeException.
 */
using System.Buffers.Binary;

namespace Brimvale.Engine.Desktop.Fonts;

/// <summary>
/// Reads TrueType/OpenType collections (.ttc). The font rasterizer takes a single face, so one face
/// is copied out into a standalone font file: its table directory plus the tables it points at.
/// </summary>
public static class FontCollection
{
    private const uint COLLECTION_TAG = 0x74746366; // "ttcf"
    private const uint HEAD_TAG = 0x68656164; // "head"
    private const uint CHECKSUM_MAGIC = 0xB1B0AFBA;
    private const int TABLE_RECORD_SIZE = 16;
    private const int DIRECTORY_HEADER_SIZE = 12;

    /// <summary>
    /// The length is tested first because reading a 32-bit value from fewer than four bytes throws.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == COLLECTION_TAG;

    /// <summary>Number of faces in a collection.</summary>
    public static int FaceCount(ReadOnlySpan<byte> collection)
    {
        if (!IsCollection(collection) || collection.Length < 12)
        {
            throw new InvalidDataException("Not a font collection: the file does not begin with 'ttcf'.");
        }
        uint count = BinaryPrimitives.ReadUInt32BigEndian(collection[8..]);
        // Each face has a 4-byte offset after the 12-byte header, so 2 faces need at least 20
        // bytes. The long arithmetic keeps a huge count from wrapping past this test, and a count
        // that passes fits the int returned below.
        if (count == 0 || 12 + (long)count * 4 > collection.Length)
        {
            throw new InvalidDataException($"Font collection header is damaged: it claims {count} faces.");
        }
        return (int)count;
    }

    /// <summary>Copies face <paramref name="index"/> out of a collection as a single-face font file.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> collection, int index)
    {
        int count = FaceCount(collection);
        if (index < 0 || index >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collection has {count} faces.");
        }
        // Face 1's offset, for example, is read at byte 16. Only the 12-byte directory header is
        // checked here, since the table count inside it must be read before the full directory
        // size is known.
        int directory = CheckedOffset(BinaryPrimitives.ReadUInt32BigEndian(collection[(12 + index * 4)..]), DIRECTORY_HEADER_SIZE, collection.Length, "face directory");
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(collection[(directory + 4)..]);
        CheckedOffset((uint)directory, DIRECTORY_HEADER_SIZE + tableCount * TABLE_RECORD_SIZE, collection.Length, "table directory");

        int headerSize = DIRECTORY_HEADER_SIZE + tableCount * TABLE_RECORD_SIZE;
        // Sizes are summed as long, with each table rounded up to four bytes; 10 tables start the
        // sum at 12 + 160 = 172.
        long total = headerSize;
        for (int t = 0; t < tableCount; t++)
        {
            var record = collection.Slice(directory + DIRECTORY_HEADER_SIZE + t * TABLE_RECORD_SIZE, TABLE_RECORD_SIZE);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            CheckedOffset(offset, length, collection.Length, $"table '{TagText(record)}'");
            total += Align4(length);
        }

        // A new array is all zeros, so the gaps left after tables of uneven length are already
        // zero padding.
        var face = new byte[total];
        collection.Slice(directory, DIRECTORY_HEADER_SIZE).CopyTo(face);
        int write = headerSize;
        int headOffset = -1;
        for (int t = 0; t < tableCount; t++)
        {
            var source = collection.Slice(directory + DIRECTORY_HEADER_SIZE + t * TABLE_RECORD_SIZE, TABLE_RECORD_SIZE);
            var target = face.AsSpan(DIRECTORY_HEADER_SIZE + t * TABLE_RECORD_SIZE, TABLE_RECORD_SIZE);
            source.CopyTo(target);
            // The first pass proved that offset plus length lies within the collection, so both
            // casts keep their value.
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(source[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(source[12..]);
            collection.Slice(offset, length).CopyTo(face.AsSpan(write));
            // Offsets in the collection count from its own start, so the copied record must point
            // to the table's new place; its tag, checksum and length stay as they were.
            BinaryPrimitives.WriteUInt32BigEndian(target[8..], (uint)write);
            // The checksum field fills bytes 8 to 11 of the table, so a shorter head table is left
            // unpatched.
            if (BinaryPrimitives.ReadUInt32BigEndian(source) == HEAD_TAG && length >= 12)
            {
                headOffset = write;
            }
            write += (int)Align4((uint)length);
        }

        // The whole-file checksum in "head" differs from the collection's, so it is recomputed.
        if (headOffset >= 0)
        {
            // The field must be zero while the sum is taken. The subtraction may wrap: a sum of
            // 0xB1B0AFBB stores 0xFFFFFFFF, and the whole file then adds up to the magic number.
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(headOffset + 8), 0);
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(headOffset + 8), CHECKSUM_MAGIC - Checksum(face));
        }
        return face;
    }

    /// <summary>The font file's checksum: the sum of its big-endian 32-bit words.</summary>
    internal static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        // Rounds down to whole words: 10 bytes give 8, leaving a tail of 2.
        int whole = data.Length & ~3;
        for (int i = 0; i < whole; i += 4)
        {
            sum += BinaryPrimitives.ReadUInt32BigEndian(data[i..]);
        }
        if (whole < data.Length)
        {
            // Missing bytes count as zeros on the right, so a tail of 01 02 adds 0x01020000.
            Span<byte> tail = stackalloc byte[4];
            tail.Clear();
            data[whole..].CopyTo(tail);
            sum += BinaryPrimitives.ReadUInt32BigEndian(tail);
        }
        return sum;
    }

    /// <summary>
    /// Adding a uint to a long cannot wrap here, and a range that ends within the data has an
    /// offset that fits an int.
    /// </summary>
    private static int CheckedOffset(uint offset, long length, int dataLength, string what)
    {
        if (offset + length > dataLength)
        {
            throw new InvalidDataException($"Font collection is damaged: the {what} at byte {offset} runs past the end of the file ({dataLength} bytes).");
        }
        return (int)offset;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 becomes 8, while 0 and 8 stay.
    /// </summary>
    private static uint Align4(uint length) => (length + 3) & ~3u;

    /// <summary>
    /// Bytes outside printable ASCII show as '?', which keeps a damaged tag readable in the error
    /// message.
    /// </summary>
    private static string TagText(ReadOnlySpan<byte> record) =>
        string.Concat(record[..4].ToArray().Select(b => b is >= 0x20 and < 0x7F ? (char)b : '?'));
}
