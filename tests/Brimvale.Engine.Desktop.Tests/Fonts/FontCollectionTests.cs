/*
 * Checks that one face can be cut out of a TrueType collection into a font file of its own, and
 * that damaged collections are refused. Most input comes from CollectionBuilder, which lays out a
 * small .ttc in memory; one test takes the machine's own CJK font instead and loads the result as
 * a real font. TableData reads a table back out of an extracted face through its directory.
 */
using System.Buffers.Binary;
using System.Text;
using Brimvale.Engine.Desktop.Fonts;

namespace Brimvale.Engine.Desktop.Tests.Fonts;

public class FontCollectionTests
{
    [Fact]
    public void The_first_face_of_a_collection_becomes_a_standalone_font_with_its_own_tables()
    {
        // Two faces sharing one "glyf" table, each with its own "head".
        var collection = new CollectionBuilder()
            .Table("glyf", "shared glyphs!")
            .Table("head", new byte[54])
            .Table("head", new byte[54])
            .Face("glyf", "head#1")
            .Face("glyf", "head#2")
            .Build();

        byte[] face = FontCollection.ExtractFace(collection, 0);

        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face));
        // The collection holds three tables, but the face names only two of them.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4)));
        Assert.Equal("shared glyphs!", Encoding.ASCII.GetString(TableData(face, "glyf")));
        Assert.Equal(54, TableData(face, "head").Length);
        // A valid font file sums (with the head adjustment) to the fixed magic number.
        Assert.Equal(0xB1B0AFBAu, FontCollection.Checksum(face));
    }

    [Fact]
    public void The_machine_font_collection_gives_a_face_FontStashSharp_can_read()
    {
        byte[] file = File.ReadAllBytes(CjkFontLocator.Find());
        Assert.True(FontCollection.IsCollection(file), "The machine's CJK font is expected to be a .ttc collection.");

        byte[] face = FontCollection.ExtractFace(file, 0);

        Assert.False(FontCollection.IsCollection(face));
        Assert.Equal(0xB1B0AFBAu, FontCollection.Checksum(face));
        using var font = new FontFace(face, "face 0");
        // A Chinese character is about as wide as the font size, so an advance over 20 at size 32
        // shows that the glyph and its metrics were read.
        Assert.True(font.Advance('中', 32) > 20);
    }

    [Fact]
    public void Damaged_collections_are_refused_with_the_reason()
    {
        var good = new CollectionBuilder().Table("head", new byte[54]).Face("head#1").Build();
        // The file is 100 bytes: 16 of header, 28 of directory, 54 of table and 2 of padding.
        // Cutting 10 removes the padding and 8 bytes of the table, so its directory entry points
        // past the end.
        var truncated = good[..(good.Length - 10)];
        var noFaces = good.ToArray();
        // The number of faces is the big-endian word at offset 8.
        BinaryPrimitives.WriteUInt32BigEndian(noFaces.AsSpan(8), 0);

        Assert.Contains("runs past the end", Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(truncated, 0)).Message);
        Assert.Contains("claims 0 faces", Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(noFaces, 0)).Message);
        Assert.Contains("does not begin with 'ttcf'", Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(new byte[64], 0)).Message);
        // Faces count from 0, so 1 is out of range here. That is the caller's mistake and not the
        // file's, hence the other exception type.
        Assert.Throws<ArgumentOutOfRangeException>(() => FontCollection.ExtractFace(good, 1));
    }

    private static byte[] TableData(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < count; t++)
        {
            // A font begins with 12 bytes, the table count at offset 4 among them, followed by 16
            // bytes per table: tag, checksum, offset and length, four bytes each.
            var record = font.AsSpan(12 + t * 16, 16);
            if (Encoding.ASCII.GetString(record[..4]) == tag)
            {
                return font.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..])).ToArray();
            }
        }
        // A missing table ends the test with its tag as the message.
        throw new KeyNotFoundException(tag);
    }

    /// <summary>Builds a .ttc: tables laid out after the directories, faces pointing at them by tag ("head#2" = the second "head").</summary>
    private sealed class CollectionBuilder
    {
        private readonly List<(string Tag, byte[] Data)> m_tables = [];
        private readonly List<string[]> m_faces = [];

        public CollectionBuilder Table(string tag, string text) => Table(tag, Encoding.ASCII.GetBytes(text));

        public CollectionBuilder Table(string tag, byte[] data)
        {
            m_tables.Add((tag, data));
            return this;
        }

        /// <summary>
        /// Names are only stored here and looked up in Build, so faces and tables may be added in
        /// any order; the order of the tables still decides what "#2" means.
        /// </summary>
        public CollectionBuilder Face(params string[] tables)
        {
            m_faces.Add(tables);
            return this;
        }

        public byte[] Build()
        {
            // Twelve bytes of tag, version and face count, then a four-byte offset per face. For
            // the two faces of the first test that is 20, their directories take 2 x 44 = 88, and
            // the first table starts at 108.
            int header = 12 + m_faces.Count * 4;
            int directories = m_faces.Sum(f => 12 + f.Length * 16);
            var offsets = new List<int>();
            int at = header + directories;
            foreach (var (_, data) in m_tables)
            {
                offsets.Add(at);
                // Rounds up to a multiple of four, as font tables must start on one: 14 bytes take
                // 16, and 54 take 56.
                at += (data.Length + 3) & ~3;
            }
            var file = new byte[at];
            Encoding.ASCII.GetBytes("ttcf").CopyTo(file, 0);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)m_faces.Count);
            int directory = header;
            for (int f = 0; f < m_faces.Count; f++)
            {
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + f * 4), (uint)directory);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(directory), 0x00010000);
                BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(directory + 4), (ushort)m_faces[f].Length);
                for (int t = 0; t < m_faces[f].Length; t++)
                {
                    string[] name = m_faces[f][t].Split('#');
                    int nth = name.Length > 1 ? int.Parse(name[1]) : 1;
                    // Counts only the tables with this tag, then gives the position among them
                    // all: with glyf, head, head, the name "head#2" yields 2. A number beyond the
                    // last such table throws.
                    int index = m_tables.Select((table, i) => (table.Tag, i)).Where(x => x.Tag == name[0]).ElementAt(nth - 1).i;
                    var record = file.AsSpan(directory + 12 + t * 16);
                    Encoding.ASCII.GetBytes(name[0]).CopyTo(record);
                    // Offsets count from the start of the file, not of the face, which lets two
                    // faces point at the same table.
                    BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offsets[index]);
                    // The true length, without the padding; the checksum field before the offset
                    // stays zero.
                    BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)m_tables[index].Data.Length);
                }
                directory += 12 + m_faces[f].Length * 16;
            }
            for (int i = 0; i < m_tables.Count; i++)
            {
                m_tables[i].Data.CopyTo(file, offsets[i]);
            }
            return file;
        }
    }
}
