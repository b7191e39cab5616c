/*
 * Holds the model of a sproto schema and builds it from the schema's binary form. Parse opens the
 * group with SprotoStructReader, and ReadElements hands each length-prefixed entry to ReadType or
 * ReadProtocol, which collect raw values without resolving references. BuildFields then checks the
 * raw fields and turns them into sorted SprotoField arrays, and LinkFields connects struct fields
 * to their types once the types exist. A step that fails makes Parse return null, so a caller gets
 * a whole schema or none.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brimvale.Scripting;

/// <summary>
/// The numbers 0 to 3 are the binary schema's own built-in codes, because BuildFields casts the
/// stored value straight to this enum. Struct is set only when a field has no built-in code; a
/// stored 4 is rejected.
/// </summary>
internal enum SprotoFieldKind
{
    Integer = 0,
    Boolean = 1,
    String = 2,
    Double = 3,
    Struct = 4,
}

internal sealed class SprotoField
{
    public required string Name { get; init; }

    public required byte[] NameBytes { get; init; }

    public required int Tag { get; init; }

    public required SprotoFieldKind Kind { get; init; }

    public bool Array { get; init; }

    public bool Binary { get; init; }

    /// <summary>10^digits for a fixed-point integer, else 0.</summary>
    public long Decimal { get; init; }

    /// <summary>
    /// Filled in by LinkFields for fields of kind Struct; null for the other kinds.
    /// </summary>
    public SprotoType? Struct { get; set; }

    /// <summary>Tag of the main index inside the element struct, or -1.</summary>
    public int KeyTag { get; init; } = -1;

    public bool Map { get; init; }

    /// <summary>The element field that keys an indexed array (the first field of a map).</summary>
    public SprotoField? Key { get; set; }

    /// <summary>The element field holding a map's value.</summary>
    public SprotoField? Value { get; set; }
}

internal sealed class SprotoType(string name, SprotoField[] fields)
{
    public string Name { get; } = name;

    /// <summary>The light handle scripts hold for this type.</summary>
    public IntPtr Handle { get; set; }

    /// <summary>Fields in ascending tag order.</summary>
    public SprotoField[] Fields { get; } = fields;

    /// <summary>
    /// Binary search, so it depends on the tag order that BuildFields sets up. With tags 1, 3 and
    /// 7, a search for 7 probes 3 first, moves lo to 2 and finds it; an absent tag ends with lo
    /// above hi and gives null.
    /// </summary>
    public SprotoField? FieldByTag(int tag)
    {
        int lo = 0;
        int hi = Fields.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int t = Fields[mid].Tag;
            if (t == tag)
            {
                return Fields[mid];
            }
            if (t < tag)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return null;
    }
}

internal sealed class SprotoProtocol
{
    public required string Name { get; init; }

    public required int Tag { get; init; }

    public SprotoType? Request { get; init; }

    public SprotoType? Response { get; init; }

    /// <summary>The protocol declares an empty response.</summary>
    public bool Confirm { get; init; }
}

/// <summary>
/// A sproto schema read from its binary form (itself a sproto message: a group of types and protocols).
/// </summary>
internal sealed class SprotoSchema
{
    private readonly Dictionary<string, SprotoType> m_typesByName;

    private SprotoSchema(SprotoType[] types, SprotoProtocol[] protocols)
    {
        Types = types;
        Protocols = protocols;
        m_typesByName = [];
        foreach (SprotoType type in types)
        {
            // TryAdd keeps the first type when names repeat; later ones can still be reached by
            // index in Types.
            m_typesByName.TryAdd(type.Name, type);
        }
    }

    public SprotoType[] Types { get; }

    public SprotoProtocol[] Protocols { get; }

    public SprotoType? FindType(string name) => m_typesByName.GetValueOrDefault(name);

    public SprotoProtocol? FindProtocol(string name) => Protocols.FirstOrDefault(p => p.Name == name);

    /// <summary>
    /// The tag is compared as a long, so a value beyond the int range matches nothing instead of
    /// wrapping.
    /// </summary>
    public SprotoProtocol? FindProtocol(long tag) => Protocols.FirstOrDefault(p => p.Tag == tag);

    /// <summary>The schema, or null when the binary is not a valid schema.</summary>
    public static SprotoSchema? Parse(ReadOnlySpan<byte> binary)
    {
        if (!SprotoStructReader.TryOpen(binary, out SprotoStructReader group))
        {
            return null;
        }
        var rawTypes = new List<(string Name, List<RawField> Fields)>();
        var rawProtocols = new List<RawProtocol>();
        while (group.TryNext(out int tag, out int value, out ReadOnlySpan<byte> payload))
        {
            // Both lists are arrays, which live in the data part, so an inline value here means a
            // malformed group. A data entry with a tag above 1 is passed over.
            if (value >= 0)
            {
                return null;
            }
            if (tag == 0 && !ReadElements(payload, rawTypes, ReadType))
            {
                return null;
            }
            if (tag == 1 && !ReadElements(payload, rawProtocols, ReadProtocol))
            {
                return null;
            }
        }
        // TryNext returns false both at the end and on a cut entry; Failed tells the two apart.
        if (group.Failed)
        {
            return null;
        }
        var types = new SprotoType[rawTypes.Count];
        for (int i = 0; i < types.Length; i++)
        {
            SprotoField[]? fields = BuildFields(rawTypes[i].Fields, rawTypes.Count);
            if (fields is null)
            {
                return null;
            }
            types[i] = new SprotoType(rawTypes[i].Name, fields);
        }
        // Linking waits for the loop above to finish, since a field may refer to a type later in
        // the list or to its own type.
        for (int i = 0; i < types.Length; i++)
        {
            if (!LinkFields(types[i], rawTypes[i].Fields, types))
            {
                return null;
            }
        }
        var protocols = new SprotoProtocol[rawProtocols.Count];
        for (int i = 0; i < protocols.Length; i++)
        {
            RawProtocol p = rawProtocols[i];
            // ReadProtocol accepts entries without a name or tag, so both are demanded here, where
            // the type count is also known.
            if (p.Name is null || p.Tag is null || !InRange(p.Request, types) || !InRange(p.Response, types))
            {
                return null;
            }
            protocols[i] = new SprotoProtocol
            {
                Name = p.Name,
                Tag = (int)p.Tag,
                Request = p.Request is { } request ? types[request] : null,
                Response = p.Response is { } response ? types[response] : null,
                Confirm = p.Confirm,
            };
        }
        return new SprotoSchema(types, protocols);
    }

    /// <summary>
    /// Null passes because a protocol may leave out its request or response; any other value must
    /// be an index into types.
    /// </summary>
    private static bool InRange(long? index, SprotoType[] types) => index is null || (index >= 0 && index < types.Length);

    private delegate bool ElementReader<T>(ReadOnlySpan<byte> data, out T element);

    /// <summary>
    /// Splits a data entry into elements, each a 4-byte little-endian length followed by that many
    /// bytes: elements of 3 and 5 bytes take 7 + 9 = 16 bytes. An empty array succeeds and adds
    /// nothing. On failure the elements read earlier stay in the list, which Parse then drops.
    /// </summary>
    private static bool ReadElements<T>(ReadOnlySpan<byte> array, List<T> into, ElementReader<T> read)
    {
        int pos = 0;
        while (pos < array.Length)
        {
            if (array.Length - pos < 4)
            {
                return false;
            }
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(array[pos..]);
            // Comparing as unsigned rejects lengths above int.MaxValue before the cast to int.
            if (length > (uint)(array.Length - pos - 4) || !read(array.Slice(pos + 4, (int)length), out T element))
            {
                return false;
            }
            into.Add(element);
            pos += 4 + (int)length;
        }
        return true;
    }

    private sealed class RawField
    {
        public string? Name;
        public long? Buildin;
        /// <summary>
        /// Its meaning depends on Buildin: the index of the struct type when that is null, the
        /// number of decimal digits for an integer, and 1 for a binary string.
        /// </summary>
        public long? Type;
        public long? Tag;
        public bool Array;
        public long? Key;
        public bool Map;
    }

    private sealed class RawProtocol
    {
        public string? Name;
        public long? Tag;
        public long? Request;
        public long? Response;
        public bool Confirm;
    }

    /// <summary>
    /// A name is required, while a type without a field list is accepted with zero fields.
    /// </summary>
    private static bool ReadType(ReadOnlySpan<byte> data, out (string Name, List<RawField> Fields) type)
    {
        type = (string.Empty, []);
        if (!SprotoStructReader.TryOpen(data, out SprotoStructReader reader))
        {
            return false;
        }
        string? name = null;
        while (reader.TryNext(out int tag, out int value, out ReadOnlySpan<byte> payload))
        {
            if (tag == 0 && value < 0)
            {
                name = Encoding.UTF8.GetString(payload);
            }
            else if (tag == 1 && (value >= 0 || !ReadElements(payload, type.Fields, ReadField)))
            {
                return false;
            }
        }
        type.Name = name!;
        return !reader.Failed && name is not null;
    }

    private static bool ReadField(ReadOnlySpan<byte> data, out RawField field)
    {
        field = new RawField();
        if (!SprotoStructReader.TryOpen(data, out SprotoStructReader reader))
        {
            return false;
        }
        while (reader.TryNext(out int tag, out int value, out ReadOnlySpan<byte> payload))
        {
            switch (tag)
            {
                case 0 when value < 0:
                    field.Name = Encoding.UTF8.GetString(payload);
                    break;
                case 1:
                    field.Buildin = ReadInteger(value, payload);
                    break;
                case 2:
                    field.Type = ReadInteger(value, payload);
                    break;
                case 3:
                    field.Tag = ReadInteger(value, payload);
                    break;
                case 4:
                    // Flags count only when stored inline and above zero; a data entry arrives
                    // with value -1 and reads as false.
                    field.Array = value > 0;
                    break;
                case 5:
                    field.Key = ReadInteger(value, payload);
                    break;
                case 6:
                    field.Map = value > 0;
                    break;
            }
        }
        // BuildFields relies on this check when it casts the tag to int and uses the name without
        // a null test.
        return !reader.Failed && field.Name is not null && field.Tag is >= 0 and < 0x10000;
    }

    private static bool ReadProtocol(ReadOnlySpan<byte> data, out RawProtocol protocol)
    {
        protocol = new RawProtocol();
        if (!SprotoStructReader.TryOpen(data, out SprotoStructReader reader))
        {
            return false;
        }
        while (reader.TryNext(out int tag, out int value, out ReadOnlySpan<byte> payload))
        {
            switch (tag)
            {
                case 0 when value < 0:
                    protocol.Name = Encoding.UTF8.GetString(payload);
                    break;
                case 1:
                    protocol.Tag = ReadInteger(value, payload);
                    break;
                case 2:
                    protocol.Request = ReadInteger(value, payload);
                    break;
                case 3:
                    protocol.Response = ReadInteger(value, payload);
                    break;
                case 4:
                    protocol.Confirm = value > 0;
                    break;
            }
        }
        return !reader.Failed;
    }

    /// <summary>
    /// Inline values run from 0 to 32766, because an even 16-bit slot holds (value + 1) * 2; slot
    /// 12 means 5. Other numbers come as a signed 4-byte or 8-byte data entry, and any other length
    /// gives null.
    /// </summary>
    private static long? ReadInteger(int value, ReadOnlySpan<byte> payload) => value >= 0
        ? value
        : payload.Length switch
        {
            4 => BinaryPrimitives.ReadInt32LittleEndian(payload),
            8 => BinaryPrimitives.ReadInt64LittleEndian(payload),
            _ => null,
        };

    private static SprotoField[]? BuildFields(List<RawField> raw, int typeCount)
    {
        var fields = new SprotoField[raw.Count];
        for (int i = 0; i < raw.Count; i++)
        {
            RawField r = raw[i];
            SprotoFieldKind kind;
            if (r.Buildin is null)
            {
                if (r.Type is null || r.Type < 0 || r.Type >= typeCount)
                {
                    return null;
                }
                kind = SprotoFieldKind.Struct;
            }
            else if (r.Buildin is >= 0 and <= 3)
            {
                kind = (SprotoFieldKind)r.Buildin;
            }
            else
            {
                return null;
            }
            long decimals = 0;
            if (kind == SprotoFieldKind.Integer && r.Type is > 0)
            {
                // 10^18 is the largest power of ten that fits in a long, so more digits would
                // overflow the loop below. Two digits give 100.
                if (r.Type > 18)
                {
                    return null;
                }
                decimals = 1;
                for (int d = 0; d < r.Type; d++)
                {
                    decimals *= 10;
                }
            }
            fields[i] = new SprotoField
            {
                Name = r.Name!,
                NameBytes = Encoding.UTF8.GetBytes(r.Name!),
                Tag = (int)r.Tag!,
                Kind = kind,
                Array = r.Array,
                Binary = kind == SprotoFieldKind.String && r.Type == 1,
                Decimal = decimals,
                KeyTag = r.Key is { } key ? (int)key : -1,
                Map = r.Map,
            };
        }
        // FieldByTag needs ascending tags, and sorting also puts duplicates side by side, so
        // comparing neighbours is enough to find them.
        System.Array.Sort(fields, static (a, b) => a.Tag.CompareTo(b.Tag));
        for (int i = 1; i < fields.Length; i++)
        {
            if (fields[i].Tag == fields[i - 1].Tag)
            {
                return null;
            }
        }
        return fields;
    }

    private static bool LinkFields(SprotoType type, List<RawField> raw, SprotoType[] types)
    {
        foreach (RawField r in raw)
        {
            // Looked up by tag because sorting may have moved the field away from its raw
            // position. The result is not null: BuildFields made one field per raw entry and
            // refused duplicate tags.
            SprotoField field = type.FieldByTag((int)r.Tag!)!;
            if (field.Kind != SprotoFieldKind.Struct)
            {
                continue;
            }
            SprotoType element = types[(int)r.Type!];
            field.Struct = element;
            // A map is an array of two-field structs in which the lower tag is the key: with tags
            // 0 and 1, Fields[0] is the key and Fields[1] the value. KeyTag is not consulted for a
            // map.
            if (field.Map)
            {
                if (!field.Array || element.Fields.Length != 2)
                {
                    return false;
                }
                field.Key = element.Fields[0];
                field.Value = element.Fields[1];
            }
            else if (field.KeyTag >= 0)
            {
                field.Key = element.FieldByTag(field.KeyTag);
                // An index key has to be a single plain value inside the element, so a missing,
                // array or struct key field fails the schema.
                if (!field.Array || field.Key is null || field.Key.Array || field.Key.Kind == SprotoFieldKind.Struct)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
