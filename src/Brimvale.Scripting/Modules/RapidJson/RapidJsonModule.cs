/*
 * Converts between Lua values and JSON text for scripts. Open builds the module table and two
 * registry metatables that tag tables as objects or arrays. Encode and Dump read their options and
 * then run TryEncode, which walks the value at stack index 1 recursively into the shared m_output
 * buffer; Encode pushes those bytes to Lua and Dump writes them to a file. Decode and Load both
 * end in PushDecoded, which runs a JsonReader over the bytes. Wrong argument types go through
 * env.RaiseError, while bad data and file errors come back as nil or false plus a message.
 */
using System.Globalization;
using System.Text;
using KeraLua;

namespace Brimvale.Scripting;

/// <summary>
/// The "rapidjson" Lua module: encode (pretty, sort_keys, empty_table_as_array), decode, load, dump,
/// null, object, array, isobject, isarray. Integers stay integers, strings keep their exact bytes, and
/// decoded tables remember whether they were objects or arrays.
/// </summary>
internal sealed unsafe partial class RapidJsonModule(LuaEnv env)
{
    /// <summary>
    /// The root table is at depth 0, so 128 nested tables pass and the 129th is refused. This is
    /// also what ends the recursion for a table that contains itself.
    /// </summary>
    private const int MAX_ENCODE_DEPTH = 128;
    private const string OBJECT = "object";
    private const string ARRAY = "array";

    /// <summary>
    /// Shared by the encoder and by JsonReader for strings with escapes. Both clear it before use,
    /// so bytes left by a failed call do not reach the next one.
    /// </summary>
    private readonly ByteBuffer m_output = new();
    /// <summary>
    /// Registry references, set in Open. A table counts as tagged through its metatable, so decoded
    /// tables of one kind share a single metatable.
    /// </summary>
    private int m_objectMeta;
    private int m_arrayMeta;

    private KeraLua.Lua State => env.State;

    /// <summary>
    /// Leaves the module table on the stack and returns 1, the number of results handed to Lua.
    /// </summary>
    public int Open(IntPtr state)
    {
        KeraLua.Lua lua = State;
        m_objectMeta = CreateKindMetatable(OBJECT);
        m_arrayMeta = CreateKindMetatable(ARRAY);
        lua.NewTable();
        AddFunction("encode", Encode);
        AddFunction("decode", Decode);
        AddFunction("load", Load);
        AddFunction("dump", Dump);
        AddFunction("object", s => Mark(m_objectMeta, OBJECT));
        AddFunction("array", s => Mark(m_arrayMeta, ARRAY));
        AddFunction("isobject", s => IsKind(OBJECT));
        AddFunction("isarray", s => IsKind(ARRAY));
        // A light userdata with address zero is also what the decoder pushes for a JSON null, so
        // scripts can compare decoded members with this constant.
        lua.PushLightUserData(IntPtr.Zero);
        lua.SetField(-2, "null");
        lua.PushString("rapidjson");
        lua.SetField(-2, "_NAME");
        lua.PushString("0.7.1");
        lua.SetField(-2, "_VERSION");
        return 1;
    }

    /// <summary>
    /// Needs the module table on top of the stack: the callback goes above it, which puts the table
    /// at -2, and SetField pops the callback again.
    /// </summary>
    private void AddFunction(string name, KeraLua.LuaFunction function)
    {
        env.PushCallback(function);
        State.SetField(-2, name);
    }

    /// <summary>
    /// Ref pops the new table and stores it in the registry, which keeps it alive while no Lua
    /// table uses it.
    /// </summary>
    private int CreateKindMetatable(string kind)
    {
        State.NewTable();
        State.PushString(kind);
        State.SetField(-2, "__jsontype");
        return State.Ref(LuaRegistry.Index);
    }

    private int Encode(IntPtr state)
    {
        if (!ReadOptions(2, "encode", out Options options, out string? error))
        {
            return env.RaiseError(error!);
        }
        // Drops the options table, which has been read by now, and pads with nil if there was no
        // argument, so encode() gives "null".
        State.SetTop(1);
        if (!TryEncode(options, out error))
        {
            State.PushNil();
            LuaNative.PushString(State.Handle, error!);
            return 2;
        }
        LuaNative.PushBytes(State.Handle, m_output.Written);
        // Besides resetting the length, this lets the buffer give up an array that grew beyond 16
        // MiB.
        m_output.Clear();
        return 1;
    }

    /// <summary>
    /// Returns true, or false and a message. The whole text is built in memory first, so a value
    /// that cannot be encoded never touches the file.
    /// </summary>
    private int Dump(IntPtr state)
    {
        if ((LuaType)LuaNative.lua_type(state, 2) != LuaType.String)
        {
            return env.RaiseError("bad argument #2 to 'dump' (string expected)");
        }
        // The path must be read before SetTop(1) below removes argument 2.
        string path = LuaNative.ToHostString(state, 2);
        if (!ReadOptions(3, "dump", out Options options, out string? error))
        {
            return env.RaiseError(error!);
        }
        State.SetTop(1);
        bool written = TryEncode(options, out error);
        if (written)
        {
            try
            {
                Brimvale.Engine.AtomicFile.Write(path, file => file.Write(m_output.Written));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // The encoding succeeded, so the file error's own text becomes the message.
                // Exceptions of other types are not turned into a result.
                written = false;
                error = exception.Message;
            }
        }
        m_output.Clear();
        State.PushBoolean(written);
        if (written)
        {
            return 1;
        }
        LuaNative.PushString(State.Handle, error!);
        return 2;
    }

    /// <summary>decode(text): strings, and numbers as their text. The C module's pointer and size form
    /// would read any memory a script names, so it is not offered.</summary>
    private int Decode(IntPtr state)
    {
        LuaType type = (LuaType)LuaNative.lua_type(state, 1);
        if (type is not (LuaType.String or LuaType.Number))
        {
            return env.RaiseError($"bad argument #1 to 'decode' (string expected, got {State.TypeName(type)})");
        }
        return PushDecoded(LuaNative.ToSpan(state, 1));
    }

    private int Load(IntPtr state)
    {
        if ((LuaType)LuaNative.lua_type(state, 1) != LuaType.String)
        {
            return env.RaiseError("bad argument #1 to 'load' (string expected)");
        }
        string path = LuaNative.ToHostString(state, 1);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            State.PushNil();
            LuaNative.PushString(state, exception.Message);
            return 2;
        }
        return PushDecoded(bytes);
    }

    /// <summary>
    /// Returns one decoded value, or nil and a message that ends in the byte offset of the error.
    /// </summary>
    private int PushDecoded(ReadOnlySpan<byte> text)
    {
        int top = State.GetTop();
        var reader = new JsonReader(this, text);
        if (reader.TryRead(out string? error))
        {
            return 1;
        }
        // A failed read can leave half-built tables and keys on the stack; cut back to the height
        // from before the read.
        State.SetTop(top);
        State.PushNil();
        LuaNative.PushString(State.Handle, error!);
        return 2;
    }

    /// <summary>
    /// Tags the table in argument 1 and returns that same table; anything other than a table is
    /// replaced by a new empty one.
    /// </summary>
    private int Mark(int metaRef, string kind)
    {
        KeraLua.Lua lua = State;
        if (!lua.IsTable(1))
        {
            lua.SetTop(0);
            lua.NewTable();
        }
        lua.SetTop(1);
        // A table with its own metatable keeps it and gets the tag written inside, so other tables
        // with that metatable are tagged too. The module's two metatables must not be edited this
        // way: writing "array" into the object one would turn every decoded object into an array.
        // They are swapped for the other one below instead.
        if (lua.GetMetaTable(1) && !IsKindMetatable(-1))
        {
            lua.PushString("__jsontype");
            lua.PushString(kind);
            lua.RawSet(-3);
            lua.SetTop(1);
            return 1;
        }
        // Removes the kind metatable if GetMetaTable pushed one; with no metatable nothing was
        // pushed and this changes nothing.
        lua.SetTop(1);
        LuaNative.lua_rawgeti(lua.Handle, LuaNative.LUA_REGISTRYINDEX, metaRef);
        lua.SetMetaTable(1);
        return 1;
    }

    private bool IsKindMetatable(int index)
    {
        // The pushes in the loop would shift a relative index such as -1, so it is made absolute
        // first.
        int absolute = State.AbsIndex(index);
        foreach (int reference in (ReadOnlySpan<int>)[m_objectMeta, m_arrayMeta])
        {
            LuaNative.lua_rawgeti(State.Handle, LuaNative.LUA_REGISTRYINDEX, reference);
            bool same = State.RawEqual(absolute, -1);
            State.Pop(1);
            if (same)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// An untagged table is neither kind: isobject and isarray both answer false for a plain {}.
    /// </summary>
    private int IsKind(string kind)
    {
        State.PushBoolean(State.IsTable(1) && JsonType(1) == kind);
        return 1;
    }

    /// <summary>The table's "__jsontype" metatable field, or null.</summary>
    private string? JsonType(int index)
    {
        if (!State.GetMetaTable(index))
        {
            return null;
        }
        State.PushString("__jsontype");
        State.RawGet(-2);
        string? kind = State.IsString(-1) ? LuaNative.ToHostString(State.Handle, -1) : null;
        // Pops the field and the metatable, so the stack is as high as before the call. The early
        // return above needs no pop, since GetMetaTable pushes nothing when it fails.
        State.Pop(2);
        return kind;
    }

    /// <summary>
    /// A missing or nil argument gives the default options, with each flag false. Another non-table
    /// type gives an error text for the caller to raise.
    /// </summary>
    private bool ReadOptions(int index, string function, out Options options, out string? error)
    {
        options = default;
        error = null;
        LuaType type = (LuaType)LuaNative.lua_type(State.Handle, index);
        if (type is LuaType.None or LuaType.Nil)
        {
            return true;
        }
        if (type != LuaType.Table)
        {
            error = $"bad argument #{index} to '{function}' (table expected, got {State.TypeName(type)})";
            return false;
        }
        options = new Options(Flag(index, "pretty"), Flag(index, "sort_keys"), Flag(index, "empty_table_as_array"));
        return true;
    }

    /// <summary>
    /// Needs a positive index, because the pushed name would shift a negative one. Lua truth
    /// applies: a missing field is false, but 0 and "" count as true.
    /// </summary>
    private bool Flag(int index, string name)
    {
        State.PushString(name);
        State.RawGet(index);
        bool value = State.ToBoolean(-1);
        State.Pop(1);
        return value;
    }

    /// <summary>
    /// Encodes the value at index 1 into m_output. On success the bytes stay there for the caller
    /// to use and clear.
    /// </summary>
    private bool TryEncode(Options options, out string? error)
    {
        m_output.Clear();
        try
        {
            WriteValue(1, options, 0);
            error = null;
            return true;
        }
        catch (JsonEncodeException exception)
        {
            m_output.Clear();
            // The exception left the recursion midway, with the tables, keys and values of each
            // open level still on the stack.
            State.SetTop(1);
            error = exception.Message;
            return false;
        }
    }

    /// <summary>
    /// Appends one value and leaves the stack height unchanged on return, which the loops in
    /// WriteArray and WriteObject rely on.
    /// </summary>
    private void WriteValue(int index, Options options, int depth)
    {
        IntPtr L = State.Handle;
        switch ((LuaType)LuaNative.lua_type(L, index))
        {
            case LuaType.None:
            case LuaType.Nil:
                m_output.Add("null"u8);
                break;
            case LuaType.Boolean:
                m_output.Add(State.ToBoolean(index) ? "true"u8 : "false"u8);
                break;
            case LuaType.Number:
                WriteNumber(index);
                break;
            case LuaType.String:
                WriteString(LuaNative.ToSpan(L, index));
                break;
            // Only the null pointer stands for JSON null; other light userdata falls to the
            // default case and is refused, like functions and threads.
            case LuaType.LightUserData when State.ToUserData(index) == IntPtr.Zero:
                m_output.Add("null"u8);
                break;
            case LuaType.Table:
                WriteTable(index, options, depth);
                break;
            default:
                throw new JsonEncodeException($"value of type {State.TypeName(index)} cannot be encoded");
        }
    }

    private void WriteNumber(int index)
    {
        IntPtr L = State.Handle;
        // 32 bytes cover both forms: a long needs at most 20 characters, a double at most 25
        // (sign, "0.", five zeros, 17 digits). Nothing may be added to the buffer before Advance,
        // since growing it would replace the array behind this span.
        Span<byte> scratch = m_output.Reserve(32);
        // The Lua subtype decides the form, so 3 is written as "3" and 3.0 as "3.0", and each
        // reads back as the same subtype.
        if (LuaNative.lua_isinteger(L, index) != 0)
        {
            LuaNative.lua_tointegerx(L, index, IntPtr.Zero).TryFormat(scratch, out int written, default, CultureInfo.InvariantCulture);
            m_output.Advance(written);
            return;
        }
        double value = LuaNative.lua_tonumberx(L, index, IntPtr.Zero);
        if (!double.IsFinite(value))
        {
            throw new JsonEncodeException("Infinity and NaN cannot be encoded");
        }
        m_output.Advance(JsonNumber.WriteDouble(value, scratch));
    }

    private void WriteTable(int index, Options options, int depth)
    {
        if (depth >= MAX_ENCODE_DEPTH)
        {
            throw new JsonEncodeException($"tables nested deeper than {MAX_ENCODE_DEPTH} levels (or a table that contains itself) cannot be encoded");
        }
        KeraLua.Lua lua = State;
        // Children are pushed above this table, so a relative index such as -1 would soon point at
        // something else.
        index = lua.AbsIndex(index);
        if (!lua.CheckStack(4))
        {
            throw new JsonEncodeException("out of Lua stack space");
        }
        string? kind = JsonType(index);
        long length = (long)lua.RawLen(index);
        // A tag wins over the content. Untagged tables go by raw length: {1, 2, x=3} has length 2
        // and becomes [1,2] without x, while {} becomes {} or, with the option, []. A table tagged
        // as object that holds only 1 and 2 becomes {}, as WriteObject takes string keys only.
        bool isArray = kind == ARRAY || (kind != OBJECT && (length > 0 || options.EmptyTableAsArray));
        if (isArray)
        {
            WriteArray(index, length, options, depth);
        }
        else
        {
            WriteObject(index, options, depth);
        }
    }

    /// <summary>
    /// Writes elements 1 to length. A nil hole within that range is written as null, so later
    /// elements keep their positions.
    /// </summary>
    private void WriteArray(int index, long length, Options options, int depth)
    {
        if (length == 0)
        {
            m_output.Add("[]"u8);
            return;
        }
        m_output.Add((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1)
            {
                m_output.Add((byte)',');
            }
            NewLine(options, depth + 1);
            LuaNative.lua_rawgeti(State.Handle, index, i);
            WriteValue(-1, options, depth + 1);
            State.Pop(1);
        }
        NewLine(options, depth);
        m_output.Add((byte)']');
    }

    private void WriteObject(int index, Options options, int depth)
    {
        IntPtr L = State.Handle;
        int count = 0;
        m_output.Add((byte)'{');
        if (options.SortKeys)
        {
            // Lua's traversal order is unspecified, so the keys are copied out and sorted first,
            // and each value is then looked up again by its key.
            var keys = new List<byte[]>();
            State.PushNil();
            while (LuaNative.lua_next(L, index) != 0)
            {
                if ((LuaType)LuaNative.lua_type(L, -2) == LuaType.String)
                {
                    keys.Add(LuaNative.ToSpan(L, -2).ToArray());
                }
                State.Pop(1);
            }
            // Compares raw unsigned bytes, not by culture: "Z" (0x5A) sorts before "a" (0x61).
            keys.Sort(static (a, b) => a.AsSpan().SequenceCompareTo(b));
            foreach (byte[] key in keys)
            {
                LuaNative.PushBytes(L, key);
                State.RawGet(index);
                WriteMember(key, count++, options, depth);
                State.Pop(1);
            }
        }
        else
        {
            State.PushNil();
            while (LuaNative.lua_next(L, index) != 0)
            {
                // Members with other key types, integers included, are left out without an error.
                if ((LuaType)LuaNative.lua_type(L, -2) == LuaType.String)
                {
                    WriteMember(LuaNative.ToSpan(L, -2), count++, options, depth);
                }
                // Pops the value only; lua_next needs the key on top to find the next pair, and
                // pops it itself at the end.
                State.Pop(1);
            }
        }
        // An empty object stays "{}" even when pretty.
        if (count > 0)
        {
            NewLine(options, depth);
        }
        m_output.Add((byte)'}');
    }

    /// <summary>
    /// Expects the member's value on top of the stack and leaves it there for the caller to pop.
    /// Position counts members already written, so skipped keys cause no stray comma.
    /// </summary>
    private void WriteMember(ReadOnlySpan<byte> key, int position, Options options, int depth)
    {
        if (position > 0)
        {
            m_output.Add((byte)',');
        }
        NewLine(options, depth + 1);
        WriteString(key);
        m_output.Add(options.Pretty ? ": "u8 : ":"u8);
        WriteValue(-1, options, depth + 1);
    }

    private void NewLine(Options options, int depth)
    {
        if (options.Pretty)
        {
            // One line feed and four spaces per level, so depth 2 takes 9 bytes.
            Span<byte> span = m_output.Reserve(1 + 4 * depth);
            span[0] = (byte)'\n';
            span[1..].Fill((byte)' ');
            m_output.Advance(span.Length);
        }
    }

    /// <summary>
    /// Copies runs of plain bytes in one go and breaks them only at a byte that needs an escape.
    /// Bytes from 0x80 up pass unchanged, with no check that they form valid UTF-8.
    /// </summary>
    private void WriteString(ReadOnlySpan<byte> text)
    {
        m_output.Add((byte)'"');
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            byte b = text[i];
            if (b >= 0x20 && b != (byte)'"' && b != (byte)'\\')
            {
                continue;
            }
            m_output.Add(text[start..i]);
            // The next run begins after the escaped byte. For a"b, the run "a" is written, then
            // the escape, and the final Add writes "b".
            start = i + 1;
            switch (b)
            {
                case (byte)'"': m_output.Add("\\\""u8); break;
                case (byte)'\\': m_output.Add("\\\\"u8); break;
                case (byte)'\b': m_output.Add("\\b"u8); break;
                case (byte)'\f': m_output.Add("\\f"u8); break;
                case (byte)'\n': m_output.Add("\\n"u8); break;
                case (byte)'\r': m_output.Add("\\r"u8); break;
                case (byte)'\t': m_output.Add("\\t"u8); break;
                default:
                    m_output.Add("\\u00"u8);
                    m_output.Add((byte)"0123456789ABCDEF"[b >> 4]);
                    m_output.Add((byte)"0123456789ABCDEF"[b & 15]);
                    break;
            }
        }
        m_output.Add(text[start..]);
        m_output.Add((byte)'"');
    }

    private readonly record struct Options(bool Pretty, bool SortKeys, bool EmptyTableAsArray);

    /// <summary>
    /// Carries a message out of the recursive writers to TryEncode, which catches it, so scripts
    /// see it as an ordinary result.
    /// </summary>
    private sealed class JsonEncodeException(string message) : Exception(message);
}
