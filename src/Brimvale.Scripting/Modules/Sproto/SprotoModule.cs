/*
 * Gives Lua scripts sproto schemas, types and message encoding. Open builds the function table and
 * the userdata cache, and must run before a handle is pushed. Schemas and types live in static
 * dictionaries keyed by handle numbers and shared by all instances, while the output buffer,
 * integer list and cache belong to one instance. Encode recurses through EncodeStruct, EncodeArray
 * and EncodeValue, which append to the shared buffer and report bad values by exception; Encode
 * catches these, restores the Lua stack and raises a Lua error.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using KeraLua;

namespace Brimvale.Scripting;

/// <summary>
/// The "sproto.core" Lua module under sproto.lua and sprotoparser.lua: schemas and types as handles,
/// encode and decode of Lua tables in sproto's wire format, zero packing, protocol lookup, defaults,
/// and schema slots shared across environments. A handle is a full userdata with this module's
/// metatable around a number the module looked up itself, so a script cannot forge one, and blobs
/// are Lua strings only (the C module's pointer and size forms would read any memory).
/// </summary>
internal sealed unsafe partial class SprotoModule(LuaEnv env)
{
    /// <summary>
    /// Limits both encoding and decoding: depth 63 is the last one accepted.
    /// </summary>
    private const int MAX_DEPTH = 64;
    private const int GLOBAL_SLOTS = 16;
    private const string SCHEMA_HANDLE = "sproto.core.schema";
    private const string TYPE_HANDLE = "sproto.core.type";

    /// <summary>
    /// An entry stays until deleteproto removes it, whether or not a script still holds the
    /// userdata.
    /// </summary>
    private static readonly ConcurrentDictionary<IntPtr, SprotoSchema> s_schemas = new();
    private static readonly ConcurrentDictionary<IntPtr, SprotoType> s_types = new();
    /// <summary>
    /// Holds schema handle numbers, with zero for an empty slot. A slot may still name a deleted
    /// schema, so LoadProto looks the number up again.
    /// </summary>
    private static readonly IntPtr[] s_slots = new IntPtr[GLOBAL_SLOTS];
    /// <summary>
    /// Incremented before use, so the first handle is 1 and zero can stand for no handle.
    /// </summary>
    private static long s_nextHandle;

    /// <summary>
    /// Shared by pack, unpack and encode, each of which clears it before writing and again when
    /// done.
    /// </summary>
    private readonly ByteBuffer m_output = new();
    /// <summary>
    /// Scratch space for one integer array at a time. Integer elements never recurse, so one list
    /// is enough.
    /// </summary>
    private readonly List<long> m_integers = [];
    /// <summary>
    /// Registry reference to the table that maps handle numbers to their userdata.
    /// </summary>
    private int m_handlesRef;

    private KeraLua.Lua State => env.State;

    private IntPtr L => env.State.Handle;

    /// <summary>
    /// Leaves the module table on the stack as the single result.
    /// </summary>
    public int Open(IntPtr state)
    {
        CreateHandleMetatable(SCHEMA_HANDLE, "sproto");
        CreateHandleMetatable(TYPE_HANDLE, "sproto_type");
        // One userdata per handle, so that a type looked up twice is the same value.
        State.NewTable();
        // The metatable with mode "v" makes the cache weak, so it doesn't keep unused userdata
        // alive. PushHandle makes a new one when a collected handle is needed again.
        State.NewTable();
        State.PushString("v");
        State.SetField(-2, "__mode");
        State.SetMetaTable(-2);
        m_handlesRef = State.Ref(LuaRegistry.Index);
        State.NewTable();
        AddFunction("newproto", NewProto);
        AddFunction("deleteproto", DeleteProto);
        AddFunction("dumpproto", DumpProto);
        AddFunction("querytype", QueryType);
        AddFunction("encode", Encode);
        AddFunction("decode", Decode);
        AddFunction("pack", Pack);
        AddFunction("unpack", Unpack);
        AddFunction("protocol", Protocol);
        AddFunction("saveproto", SaveProto);
        AddFunction("loadproto", LoadProto);
        AddFunction("default", Default);
        return 1;
    }

    /// <summary>
    /// Expects the module table on top of the stack and leaves it there.
    /// </summary>
    private void AddFunction(string name, KeraLua.LuaFunction function)
    {
        env.PushCallback(function);
        State.SetField(-2, name);
    }

    /// <summary>
    /// The atomic increment keeps numbers unique across threads and environments, and schemas and
    /// types draw from the same sequence.
    /// </summary>
    private static IntPtr NewHandle() => (IntPtr)Interlocked.Increment(ref s_nextHandle);

    private void CreateHandleMetatable(string name, string shown)
    {
        // If the name is already registered, this pushes the existing metatable and the same
        // fields are set again.
        State.NewMetaTable(name);
        State.PushString(shown);
        State.SetField(-2, "__name");
        // getmetatable gives this text, and setmetatable refuses: the metatable stays the module's.
        State.PushString(shown);
        State.SetField(-2, "__metatable");
        State.Pop(1);
    }

    /// <summary>
    /// Pushes exactly one value. The number is both the cache key and the userdata's content, which
    /// HandleAt reads back.
    /// </summary>
    private void PushHandle(string kind, IntPtr handle)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, m_handlesRef);
        if ((LuaType)LuaNative.lua_rawgeti(L, -1, handle) == LuaType.UserData)
        {
            // The cache lies below the userdata found; removing it leaves just the result.
            State.Remove(-2);
            return;
        }
        State.Pop(1);
        IntPtr block = State.NewUserData(sizeof(long));
        *(long*)block = handle;
        State.SetMetaTable(kind);
        State.PushCopy(-1);
        // With the copy on top, -3 is the cache. The copy is consumed and the first reference
        // remains as the result.
        State.RawSetInteger(-3, handle);
        State.Remove(-2);
    }

    /// <summary>The number inside a handle of <paramref name="kind"/> at <paramref name="index"/>, or zero.</summary>
    private IntPtr HandleAt(int index, string kind)
    {
        // Type and size are checked first, so that eight bytes are read only from a full userdata
        // of that exact size. The metatable test that follows separates schema handles from type
        // handles.
        if (LuaNative.lua_type(L, index) != (int)LuaType.UserData || State.RawLen(index) != sizeof(long))
        {
            return IntPtr.Zero;
        }
        IntPtr block = State.TestUserData(index, kind);
        return block == IntPtr.Zero ? IntPtr.Zero : (IntPtr)(*(long*)block);
    }

    /// <summary>
    /// Returns a schema handle, or no results when the binary doesn't parse. Parsing the same
    /// binary twice gives two independent schemas.
    /// </summary>
    private int NewProto(IntPtr state)
    {
        if (!TryGetBuffer(1, out ReadOnlySpan<byte> binary))
        {
            return env.RaiseError("bad argument #1 to 'newproto' (string expected)");
        }
        SprotoSchema? schema = SprotoSchema.Parse(binary);
        if (schema is null)
        {
            return 0;
        }
        IntPtr handle = NewHandle();
        foreach (SprotoType type in schema.Types)
        {
            // The number is kept on the type itself, so a type reached through a protocol or by
            // name leads to the same userdata.
            type.Handle = NewHandle();
            s_types[type.Handle] = type;
        }
        // Added after its types, so a schema that can be looked up has all its types registered.
        s_schemas[handle] = schema;
        PushHandle(SCHEMA_HANDLE, handle);
        return 1;
    }

    private static IntPtr TypeHandle(SprotoType type) => type.Handle;

    /// <summary>
    /// Userdata for the schema and its types may live on in scripts, but their numbers no longer
    /// resolve and later calls raise an error. Deleting twice therefore fails as well.
    /// </summary>
    private int DeleteProto(IntPtr state)
    {
        if (!TryGetSchema(1, out SprotoSchema? schema, out IntPtr handle))
        {
            return env.RaiseError("Need a sproto object");
        }
        s_schemas.TryRemove(handle, out _);
        foreach (SprotoType type in schema!.Types)
        {
            s_types.TryRemove(TypeHandle(type), out _);
        }
        return 0;
    }

    /// <summary>
    /// Writes the listing to the console and returns nothing to Lua.
    /// </summary>
    private int DumpProto(IntPtr state)
    {
        if (!TryGetSchema(1, out SprotoSchema? schema, out _))
        {
            return env.RaiseError("Need a sproto object");
        }
        var text = new StringBuilder();
        text.AppendLine("=== Type ===");
        foreach (SprotoType type in schema!.Types)
        {
            text.AppendLine(type.Name);
            foreach (SprotoField f in type.Fields)
            {
                string kind = f.Kind == SprotoFieldKind.Struct ? f.Struct!.Name : f.Kind.ToString().ToLowerInvariant();
                if (f.Binary)
                {
                    kind = "binary";
                }
                // Shows the scale of a decimal field or else the key of an indexed array. An
                // integer field price with tag 2 and scale 100 prints as "price (2) integer(100)".
                string extra = f.Decimal > 0 ? $"({f.Decimal})" : f.Key is not null ? $"({f.Key.Name})" : string.Empty;
                text.AppendLine(CultureInfo.InvariantCulture, $"\t{f.Name} ({f.Tag}) {(f.Array ? "*" : string.Empty)}{kind}{extra}");
            }
        }
        text.AppendLine("=== Protocol ===");
        foreach (SprotoProtocol p in schema.Protocols)
        {
            // A confirm protocol shows "nil" as its response, which keeps it distinct from one
            // that has no response type, shown as "(null)".
            text.AppendLine(CultureInfo.InvariantCulture,
                $"{p.Name} ({p.Tag}) request:{p.Request?.Name ?? "(null)"} response:{(p.Confirm ? "nil" : p.Response?.Name ?? "(null)")}");
        }
        Console.Out.Write(text.ToString());
        return 0;
    }

    private int QueryType(IntPtr state)
    {
        if (!TryGetSchema(1, out SprotoSchema? schema, out _))
        {
            return env.RaiseError("Need a sproto object");
        }
        // Tests the actual Lua type, so a number is refused even though Lua could convert it to a
        // string.
        if ((LuaType)LuaNative.lua_type(L, 2) != LuaType.String)
        {
            return env.RaiseError("bad argument #2 to 'querytype' (string expected)");
        }
        SprotoType? type = schema!.FindType(LuaNative.ToHostString(L, 2));
        if (type is null)
        {
            return 0;
        }
        PushHandle(TYPE_HANDLE, TypeHandle(type));
        return 1;
    }

    /// <summary>
    /// Looks up by tag or name and returns the other of the two, followed by the request and
    /// response types. An unknown protocol gives no results.
    /// </summary>
    private int Protocol(IntPtr state)
    {
        if (!TryGetSchema(1, out SprotoSchema? schema, out _))
        {
            return env.RaiseError("Need a sproto object");
        }
        SprotoProtocol? protocol;
        // The Lua type decides, so the string "5" is looked up as a name and not as tag 5.
        bool byTag = LuaNative.lua_type(L, 2) == (int)LuaType.Number;
        if (byTag)
        {
            protocol = schema!.FindProtocol(State.ToInteger(2));
        }
        else if (LuaNative.lua_type(L, 2) == (int)LuaType.String)
        {
            protocol = schema!.FindProtocol(LuaNative.ToHostString(L, 2));
        }
        else
        {
            return env.RaiseError("bad argument #2 to 'protocol' (name or tag expected)");
        }
        if (protocol is null)
        {
            return 0;
        }
        if (byTag)
        {
            LuaNative.PushString(L, protocol.Name);
        }
        else
        {
            State.PushInteger(protocol.Tag);
        }
        PushType(protocol.Request);
        if (protocol.Confirm)
        {
            // A null light userdata marks a confirm response, where nil would mean no response
            // type. TryGetType treats both as no type, so scripts can pass either on to encode or
            // decode.
            State.PushLightUserData(IntPtr.Zero);
        }
        else
        {
            PushType(protocol.Response);
        }
        return 3;
    }

    private void PushType(SprotoType? type)
    {
        if (type is null)
        {
            State.PushNil();
        }
        else
        {
            PushHandle(TYPE_HANDLE, TypeHandle(type));
        }
    }

    /// <summary>
    /// Stores only the number, which lets another environment load the schema without parsing it
    /// again. Saving to a used slot replaces its content.
    /// </summary>
    private int SaveProto(IntPtr state)
    {
        if (!TryGetSchema(1, out _, out IntPtr handle))
        {
            return env.RaiseError("Need a sproto object");
        }
        long index = State.IsNoneOrNil(2) ? 0 : State.ToInteger(2);
        // Valid slots are 0 to 15, and a missing index means slot 0.
        if (index is < 0 or >= GLOBAL_SLOTS)
        {
            return env.RaiseError($"Invalid global slot index {index}");
        }
        s_slots[index] = handle;
        return 0;
    }

    private int LoadProto(IntPtr state)
    {
        long index = State.IsNoneOrNil(1) ? 0 : State.ToInteger(1);
        if (index is < 0 or >= GLOBAL_SLOTS)
        {
            return env.RaiseError($"Invalid global slot index {index}");
        }
        IntPtr handle = s_slots[index];
        // Catches a slot that was never filled as well as one whose schema has since been deleted.
        if (handle == IntPtr.Zero || !s_schemas.ContainsKey(handle))
        {
            return env.RaiseError($"nil sproto at index {index}");
        }
        PushHandle(SCHEMA_HANDLE, handle);
        return 1;
    }

    /// <summary>
    /// Fails for a wrong value, a handle of the other kind and a deleted schema alike.
    /// </summary>
    private bool TryGetSchema(int index, out SprotoSchema? schema, out IntPtr handle)
    {
        schema = null;
        handle = HandleAt(index, SCHEMA_HANDLE);
        return handle != IntPtr.Zero && s_schemas.TryGetValue(handle, out schema);
    }

    /// <summary>The type at <paramref name="index"/>; false for a nil or null handle (no type), error text for a bad one.</summary>
    private bool TryGetType(int index, out SprotoType? type, out string? error)
    {
        type = null;
        error = null;
        LuaType luaType = (LuaType)LuaNative.lua_type(L, index);
        if (luaType is LuaType.None or LuaType.Nil || (luaType == LuaType.LightUserData && State.ToUserData(index) == IntPtr.Zero))
        {
            return false;
        }
        // HandleAt gives zero for anything that isn't a type handle, and zero is never a key, so
        // one lookup covers both a wrong value and a deleted type.
        if (!s_types.TryGetValue(HandleAt(index, TYPE_HANDLE), out type))
        {
            error = "Need a sproto_type object";
        }
        return true;
    }

    /// <summary>A string argument.</summary>
    private bool TryGetBuffer(int index, out ReadOnlySpan<byte> buffer)
    {
        bool isString = LuaNative.lua_type(L, index) == (int)LuaType.String;
        buffer = isString ? LuaNative.ToSpan(L, index) : default;
        return isString;
    }

    private int Pack(IntPtr state)
    {
        if (!TryGetBuffer(1, out ReadOnlySpan<byte> source))
        {
            return env.RaiseError("bad argument #1 to 'pack' (string expected)");
        }
        m_output.Clear();
        SprotoPacking.Pack(source, m_output);
        LuaNative.PushBytes(L, m_output.Written);
        m_output.Clear();
        return 1;
    }

    private int Unpack(IntPtr state)
    {
        if (!TryGetBuffer(1, out ReadOnlySpan<byte> source))
        {
            return env.RaiseError("bad argument #1 to 'unpack' (string expected)");
        }
        m_output.Clear();
        if (!SprotoPacking.TryUnpack(source, m_output))
        {
            // Unpacking can fail after part of the output was written, so that part is dropped.
            m_output.Clear();
            return env.RaiseError("Invalid unpack stream");
        }
        LuaNative.PushBytes(L, m_output.Written);
        m_output.Clear();
        return 1;
    }

    private int Encode(IntPtr state)
    {
        if (!TryGetType(1, out SprotoType? type, out string? error))
        {
            // Without a type there are no fields to write, so a message table here is reported
            // instead of being silently ignored.
            if (!State.IsNoneOrNil(2))
            {
                return env.RaiseError("bad argument #2 to 'encode' (nil expected for an empty message)");
            }
            State.PushString(string.Empty);
            return 1;
        }
        if (error is not null)
        {
            return env.RaiseError(error);
        }
        if (!State.IsTable(2))
        {
            return env.RaiseError($"bad argument #2 to 'encode' (table expected, got {State.TypeName(2)})");
        }
        // Drops extra arguments so the message table is on top at index 2, the level the error
        // path returns to.
        State.SetTop(2);
        m_output.Clear();
        try
        {
            EncodeStruct(type!, 2, 0);
        }
        catch (SprotoException exception)
        {
            // The exception may come from any depth, leaving partial output in the buffer and
            // tables, keys and values on the Lua stack.
            m_output.Clear();
            State.SetTop(2);
            return env.RaiseError(exception.Message);
        }
        LuaNative.PushBytes(L, m_output.Written);
        m_output.Clear();
        return 1;
    }

    /// <summary>
    /// Writes a slot count, the slots and then the data. An odd slot skips tags, zero points to the
    /// data part, and another even slot holds the value itself. The gap arithmetic needs the fields
    /// in ascending tag order.
    /// </summary>
    private void EncodeStruct(SprotoType type, int table, int depth)
    {
        if (depth >= MAX_DEPTH)
        {
            throw new SprotoException("The table is too deep");
        }
        // A map field needs all six slots at once: the map, its key and value, the entry table, a
        // copied value and a field name.
        if (!State.CheckStack(6))
        {
            throw new SprotoException("The table is too deep");
        }
        int start = m_output.Length;
        // The final header size depends on which fields are present, so the largest is reserved:
        // two bytes for the count, and for each field a skip slot and a value slot. Three fields
        // reserve 14 bytes.
        int maxHeader = 2 + 4 * type.Fields.Length;
        m_output.Reserve(maxHeader);
        m_output.Advance(maxHeader);
        int dataStart = m_output.Length;
        // Up to 64 fields need at most 256 bytes of native stack per level; larger types use the
        // heap because this method recurses.
        Span<ushort> slots = type.Fields.Length <= 64 ? stackalloc ushort[2 * type.Fields.Length] : new ushort[2 * type.Fields.Length];
        int count = 0;
        int lastTag = -1;
        foreach (SprotoField field in type.Fields)
        {
            PushField(table, field);
            // An absent field writes nothing. It shows up only as a gap before the next present
            // field, and not at all after the last one.
            if (State.IsNil(-1))
            {
                State.Pop(1);
                continue;
            }
            int slot = field.Array ? EncodeArray(field, depth) : EncodeValue(field, -1, 0, depth);
            State.Pop(1);
            int gap = field.Tag - lastTag - 1;
            // Starting from -1, a first field with tag 2 leaves a gap of 2 and writes skip slot 3;
            // tags that follow directly write none.
            if (gap > 0)
            {
                slots[count++] = (ushort)(2 * gap - 1);
            }
            slots[count++] = (ushort)slot;
            lastTag = field.Tag;
        }
        int headerSize = 2 + 2 * count;
        m_output.PatchUInt16(start, (ushort)count);
        for (int i = 0; i < count; i++)
        {
            m_output.PatchUInt16(start + 2 + 2 * i, slots[i]);
        }
        // Closes the unused part of the reserved header. With three fields and only tags 0 and 2
        // present, there are three slots, the header takes 8 of 14 bytes and the data moves down
        // by 6.
        m_output.MoveDown(dataStart, start + headerSize);
    }

    /// <summary>Pushes table[field]: raw, or through the table's metamethods (defaults from a class) in protected mode.</summary>
    private void PushField(int table, SprotoField field)
    {
        LuaNative.PushBytes(L, field.NameBytes);
        State.RawGet(table);
        // A value found raw, or a table without a metatable, ends the lookup with one value
        // pushed. GetMetaTable pushes nothing when it returns false.
        if (!State.IsNil(-1) || !State.GetMetaTable(table))
        {
            return;
        }
        // Removes the metatable and the nil from the raw lookup before trying again.
        State.Pop(2);
        if (!env.TryIndexProtected(table, field.NameBytes))
        {
            // An error inside a metamethod leaves its message on the stack; as an exception it
            // takes the same way out as other encoding errors.
            throw new SprotoException(LuaNative.ToHostString(L, -1));
        }
    }

    /// <summary>Encodes the value at <paramref name="index"/>: returns its slot (0 when written to the data part).</summary>
    private int EncodeValue(SprotoField field, int index, int arrayIndex, int depth)
    {
        switch (field.Kind)
        {
            case SprotoFieldKind.Integer:
                {
                    long v = ReadInteger(field, index, arrayIndex);
                    // The limit keeps the slot within 16 bits: 32766 becomes 65534, whereas 32767
                    // would need 65536 and goes to the data part. A value of 5 gives slot 12.
                    if (v is >= 0 and < 0x7FFF)
                    {
                        return (int)(v + 1) * 2;
                    }
                    WriteDataInteger(v);
                    return 0;
                }
            case SprotoFieldKind.Boolean:
                // These are the inline slots for 1 and 0: (1 + 1) * 2 and (0 + 1) * 2.
                return ReadBoolean(field, index, arrayIndex) ? 4 : 2;
            case SprotoFieldKind.Double:
                m_output.AddLittleEndian(8, 4);
                m_output.AddLittleEndian((ulong)BitConverter.DoubleToInt64Bits(ReadDouble(field, index, arrayIndex)), 8);
                return 0;
            case SprotoFieldKind.String:
                {
                    ReadOnlySpan<byte> text = ReadString(field, index, arrayIndex);
                    m_output.AddLittleEndian((uint)text.Length, 4);
                    m_output.Add(text);
                    return 0;
                }
            default:
                {
                    // The nested call pushes more values, so a relative index would soon point at
                    // something else.
                    int table = State.AbsIndex(index);
                    if (!State.IsTable(table))
                    {
                        throw NotA(field, arrayIndex, "a table", table);
                    }
                    int lengthAt = m_output.Length;
                    // The nested size is known only afterwards, so a zero length is written first
                    // and patched below.
                    m_output.AddLittleEndian(0, 4);
                    EncodeStruct(field.Struct!, table, depth + 1);
                    m_output.PatchUInt32(lengthAt, (uint)(m_output.Length - lengthAt - 4));
                    return 0;
                }
        }
    }

    private void WriteDataInteger(long v)
    {
        if (v is >= int.MinValue and <= int.MaxValue)
        {
            m_output.AddLittleEndian(4, 4);
            // The casts keep only the low 32 bits, so -1 is written as 0xFFFFFFFF and reads back
            // as a signed 4-byte value.
            m_output.AddLittleEndian((ulong)(uint)(int)v, 4);
        }
        else
        {
            m_output.AddLittleEndian(8, 4);
            m_output.AddLittleEndian((ulong)v, 8);
        }
    }

    /// <summary>
    /// Expects the array on top of the stack and leaves it there. The result is 0 because the
    /// content is in the data part, even for an empty array, which decodes to an empty table and
    /// not to a missing field.
    /// </summary>
    private int EncodeArray(SprotoField field, int depth)
    {
        int table = State.AbsIndex(-1);
        if (!State.IsTable(table))
        {
            throw NotA(field, 0, "a table", table);
        }
        int lengthAt = m_output.Length;
        m_output.AddLittleEndian(0, 4);
        if (field.Kind == SprotoFieldKind.Struct && (field.Map || field.Key is not null))
        {
            EncodeIndexedArray(field, table, depth);
        }
        else
        {
            // The raw length ignores a __len metamethod. A nil within that length isn't skipped
            // but fails the element's type check.
            long length = (long)State.RawLen(table);
            switch (field.Kind)
            {
                case SprotoFieldKind.Integer:
                    EncodeIntegerArray(field, table, length);
                    break;
                case SprotoFieldKind.Double:
                    // The width byte precedes the elements only when there are some, matching
                    // PushArray, which takes an empty payload as an empty array.
                    if (length > 0)
                    {
                        m_output.Add(8);
                    }
                    for (long i = 1; i <= length; i++)
                    {
                        LuaNative.lua_rawgeti(L, table, i);
                        m_output.AddLittleEndian((ulong)BitConverter.DoubleToInt64Bits(ReadDouble(field, -1, (int)i)), 8);
                        State.Pop(1);
                    }
                    break;
                case SprotoFieldKind.Boolean:
                    for (long i = 1; i <= length; i++)
                    {
                        LuaNative.lua_rawgeti(L, table, i);
                        m_output.Add(ReadBoolean(field, -1, (int)i) ? (byte)1 : (byte)0);
                        State.Pop(1);
                    }
                    break;
                default:
                    for (long i = 1; i <= length; i++)
                    {
                        LuaNative.lua_rawgeti(L, table, i);
                        EncodeValue(field, -1, (int)i, depth);
                        State.Pop(1);
                    }
                    break;
            }
        }
        m_output.PatchUInt32(lengthAt, (uint)(m_output.Length - lengthAt - 4));
        return 0;
    }

    /// <summary>
    /// One width applies to the whole array and comes before it, so the values are collected first.
    /// The integers 1 and 2 take 1 + 2 * 4 = 9 bytes; adding 3000000000 widens all three, for 1 + 3
    /// * 8 = 25.
    /// </summary>
    private void EncodeIntegerArray(SprotoField field, int table, long length)
    {
        m_integers.Clear();
        bool wide = false;
        for (long i = 1; i <= length; i++)
        {
            LuaNative.lua_rawgeti(L, table, i);
            long v = ReadInteger(field, -1, (int)i);
            State.Pop(1);
            wide |= v is < int.MinValue or > int.MaxValue;
            m_integers.Add(v);
        }
        if (m_integers.Count == 0)
        {
            return;
        }
        int width = wide ? 8 : 4;
        m_output.Add((byte)width);
        foreach (long v in m_integers)
        {
            m_output.AddLittleEndian(wide ? (ulong)v : (uint)(int)v, width);
        }
    }

    /// <summary>Structs from a table keyed by their main index, or a map's key/value pairs.</summary>
    private void EncodeIndexedArray(SprotoField field, int table, int depth)
    {
        // A nil key starts the traversal. Entries come out in Lua's own order, which isn't
        // specified, so equal tables may give different bytes.
        State.PushNil();
        while (State.Next(table))
        {
            int lengthAt = m_output.Length;
            m_output.AddLittleEndian(0, 4);
            if (field.Map)
            {
                // A two-field entry built from the pair: first field the key, second the value.
                State.CreateTable(0, 2);
                // Works on a copy because Next needs the original key untouched to find the
                // following pair.
                State.PushCopy(-3);
                LuaNative.PushBytes(L, field.Key!.NameBytes);
                // Puts the field name below the copied value, as RawSet requires.
                State.Insert(-2);
                State.RawSet(-3);
                State.PushCopy(-2);
                LuaNative.PushBytes(L, field.Value!.NameBytes);
                State.Insert(-2);
                State.RawSet(-3);
                EncodeStruct(field.Struct!, State.AbsIndex(-1), depth + 1);
                State.Pop(1);
            }
            else
            {
                if (!State.IsTable(-1))
                {
                    throw NotA(field, 0, "a table", -1);
                }
                // The outer table's key isn't written. Decoding takes the key from the element's
                // own key field, so an element stored under a different key comes back under that
                // field's value.
                EncodeStruct(field.Struct!, State.AbsIndex(-1), depth + 1);
            }
            m_output.PatchUInt32(lengthAt, (uint)(m_output.Length - lengthAt - 4));
            // Removes the value but keeps the key, from which Next continues.
            State.Pop(1);
        }
    }

    /// <summary>
    /// Fails through the conversion flag and not the value, since zero is also a valid result.
    /// </summary>
    private long ReadInteger(SprotoField field, int index, int arrayIndex)
    {
        int isNumber;
        if (field.Decimal > 0)
        {
            double number = LuaNative.lua_tonumberx(L, index, (IntPtr)(&isNumber));
            if (isNumber == 0)
            {
                throw NotA(field, arrayIndex, "a number", index);
            }
            // Rounding absorbs binary fraction errors: 0.29 * 100 is slightly below 29 and would
            // be cut to 28 by a plain cast.
            return (long)Math.Round(number * field.Decimal, MidpointRounding.AwayFromZero);
        }
        // Accepts a float with an exact integer value, such as 3.0, but not 3.5.
        long value = LuaNative.lua_tointegerx(L, index, (IntPtr)(&isNumber));
        if (isNumber == 0)
        {
            throw NotA(field, arrayIndex, "an integer", index);
        }
        return value;
    }

    /// <summary>
    /// Takes only real booleans; Lua's truthiness rules don't apply, so 1 or a string is an error.
    /// </summary>
    private bool ReadBoolean(SprotoField field, int index, int arrayIndex) =>
        State.IsBoolean(index) ? State.ToBoolean(index) : throw NotA(field, arrayIndex, "a boolean", index);

    private double ReadDouble(SprotoField field, int index, int arrayIndex)
    {
        int isNumber;
        double value = LuaNative.lua_tonumberx(L, index, (IntPtr)(&isNumber));
        return isNumber != 0 ? value : throw NotA(field, arrayIndex, "a number", index);
    }

    /// <summary>
    /// IsString is also true for numbers, so a number passes this check.
    /// </summary>
    private ReadOnlySpan<byte> ReadString(SprotoField field, int index, int arrayIndex) =>
        State.IsString(index) ? LuaNative.ToSpan(L, index) : throw NotA(field, arrayIndex, "a string", index);

    /// <summary>
    /// Builds the exception for the caller to throw. Index 0 means the value isn't an array
    /// element; for element 3 of items the text reads ".items[3] is not a table (Is a string)".
    /// </summary>
    private SprotoException NotA(SprotoField field, int arrayIndex, string what, int index)
    {
        string where = arrayIndex > 0 ? $".{field.Name}[{arrayIndex}]" : $".{field.Name}";
        return new SprotoException($"{where} is not {what} (Is a {State.TypeName(index)})");
    }

    /// <summary>
    /// Builds a table with one default per field. Unlike encode and decode, it treats a missing
    /// type as an error.
    /// </summary>
    private int Default(IntPtr state)
    {
        if (!TryGetType(1, out SprotoType? type, out string? error) || error is not null)
        {
            return env.RaiseError(error ?? "Need a sproto_type object");
        }
        State.CreateTable(0, type!.Fields.Length);
        foreach (SprotoField field in type.Fields)
        {
            LuaNative.PushBytes(L, field.NameBytes);
            if (field.Array)
            {
                // An array is represented by a table whose __array entry holds the default of one
                // element.
                State.CreateTable(0, 1);
                PushDefault(field, array: true);
                State.SetField(-2, "__array");
            }
            else
            {
                PushDefault(field, array: false);
            }
            State.RawSet(-3);
        }
        return 1;
    }

    private void PushDefault(SprotoField field, bool array)
    {
        switch (field.Kind)
        {
            // A scaled integer defaults to a float because decoding yields floats for it. This
            // case must stay ahead of the plain integer one, which would match it too.
            case SprotoFieldKind.Integer when field.Decimal > 0:
            case SprotoFieldKind.Double:
                State.PushNumber(0.0);
                break;
            case SprotoFieldKind.Integer:
                State.PushInteger(0);
                break;
            case SprotoFieldKind.Boolean:
                State.PushBoolean(false);
                break;
            case SprotoFieldKind.String:
                State.PushString(string.Empty);
                break;
            default:
                // As an array element, a struct is given by its type name alone; a single struct
                // gets a table with the name under __type.
                if (array)
                {
                    LuaNative.PushString(L, field.Struct!.Name);
                }
                else
                {
                    State.CreateTable(0, 1);
                    LuaNative.PushString(L, field.Struct!.Name);
                    State.SetField(-2, "__type");
                }
                break;
        }
    }

    /// <summary>
    /// Carries an encoding failure up to Encode, which turns its message into a Lua error.
    /// </summary>
    private sealed class SprotoException(string message) : Exception(message);
}
