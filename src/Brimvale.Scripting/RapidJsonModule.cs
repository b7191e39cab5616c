/*
 * Gives Lua scripts a JSON module that turns Lua values into JSON text and parses JSON straight
 * into Lua values. Open must run first, as it creates the two metatables that mark tables as
 * object or array and registers the callbacks. Encode and Dump go through TryEncode, where
 * WriteValue recurses over the value and fills m_output; Decode and Load go through PushDecoded,
 * where JsonReader leaves one value on the Lua stack. Bad arguments to these four raise a Lua
 * error, while data and file problems return a failure result with a message.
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
internal sealed unsafe class RapidJsonModule(LuaEnv env)
{
    /// <summary>
    /// Tables at depths 0 to 127 are written. The limit is also what ends the recursion for a table
    /// that contains itself.
    /// </summary>
    private const int MAX_ENCODE_DEPTH = 128;
    private const string OBJECT = "object";
    private const string ARRAY = "array";

    /// <summary>
    /// Carries the finished text from TryEncode to its caller, and serves the decoder as scratch
    /// space for strings with escapes. Both users clear it before they write, so leftovers from a
    /// failed call do no harm.
    /// </summary>
    private readonly ByteBuffer m_output = new();
    /// <summary>
    /// Registry references to the two shared metatables, valid once Open has run.
    /// </summary>
    private int m_objectMeta;
    private int m_arrayMeta;

    private KeraLua.Lua State => env.State;

    /// <summary>
    /// Leaves the module table on top of the stack and returns 1, the number of results handed to
    /// Lua.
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
        // The null value is a zero light userdata, the same one the decoder pushes and WriteValue
        // recognises, so it survives a round trip. A nil would not do, because a Lua table cannot
        // store it.
        lua.PushLightUserData(IntPtr.Zero);
        lua.SetField(-2, "null");
        lua.PushString("rapidjson");
        lua.SetField(-2, "_NAME");
        lua.PushString("0.7.1");
        lua.SetField(-2, "_VERSION");
        return 1;
    }

    /// <summary>
    /// Expects the module table on top of the stack. The callback is pushed above it and SetField
    /// pops it again, so the table is back on top for the next call.
    /// </summary>
    private void AddFunction(string name, KeraLua.LuaFunction function)
    {
        env.PushCallback(function);
        State.SetField(-2, name);
    }

    /// <summary>
    /// Ref pops the new table and returns its registry number, so the stack ends as it began and
    /// the registry keeps the table from being collected.
    /// </summary>
    private int CreateKindMetatable(string kind)
    {
        State.NewTable();
        State.PushString(kind);
        State.SetField(-2, "__jsontype");
        return State.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// Returns the text, or nil and a message when the value cannot be encoded; only a bad options
    /// argument raises an error.
    /// </summary>
    private int Encode(IntPtr state)
    {
        if (!ReadOptions(2, "encode", out Options options, out string? error))
        {
            return env.RaiseError(error!);
        }
        // Must follow ReadOptions, since it drops the options table. It also pads a call without
        // arguments to nil, which encodes as null.
        State.SetTop(1);
        if (!TryEncode(options, out error))
        {
            State.PushNil();
            LuaNative.PushString(State.Handle, error!);
            return 2;
        }
        LuaNative.PushBytes(State.Handle, m_output.Written);
        m_output.Clear();
        return 1;
    }

    private int Dump(IntPtr state)
    {
        if ((LuaType)LuaNative.lua_type(state, 2) != LuaType.String)
        {
            return env.RaiseError("bad argument #2 to 'dump' (string expected)");
        }
        string path = LuaNative.ToHostString(state, 2);
        if (!ReadOptions(3, "dump", out Options options, out string? error))
        {
            return env.RaiseError(error!);
        }
        State.SetTop(1);
        // The whole text is built before the file is opened, so a value that cannot be encoded
        // leaves an existing file untouched.
        bool written = TryEncode(options, out error);
        if (written)
        {
            try
            {
                // Disposal happens inside the try block, so an I/O error while closing the file is
                // reported like one from the write.
                using var file = File.Create(path);
                file.Write(m_output.Written);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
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

    private int Decode(IntPtr state)
    {
        ReadOnlySpan<byte> text;
        LuaType type = (LuaType)LuaNative.lua_type(state, 1);
        // A light userdata with a number is taken as a memory address and a byte count. The span
        // reads that memory in place, so the caller has to keep it valid until parsing ends.
        // Without a number, the light userdata falls through to the argument error.
        if (type == LuaType.LightUserData && (LuaType)LuaNative.lua_type(state, 2) == LuaType.Number)
        {
            long size = State.ToInteger(2);
            // Checked while still a long, because the cast to int below would drop the upper bits.
            if (size < 0 || size > int.MaxValue)
            {
                return env.RaiseError("bad argument #2 to 'decode' (size out of range)");
            }
            text = new ReadOnlySpan<byte>((void*)State.ToUserData(1), (int)size);
        }
        else if (type is LuaType.String or LuaType.Number)
        {
            text = LuaNative.ToSpan(state, 1);
        }
        else
        {
            return env.RaiseError($"bad argument #1 to 'decode' (string expected, got {State.TypeName(type)})");
        }
        return PushDecoded(text);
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
    /// Returns one Lua value on success, or nil and a message. Arguments may remain lower on the
    /// stack, since Lua takes the results from the top.
    /// </summary>
    private int PushDecoded(ReadOnlySpan<byte> text)
    {
        int top = State.GetTop();
        var reader = new JsonReader(this, text);
        if (reader.TryRead(out string? error))
        {
            return 1;
        }
        // A failed parse can leave half-built tables and a pending key behind; cutting back to the
        // old top drops them before the two results are pushed.
        State.SetTop(top);
        State.PushNil();
        LuaNative.PushString(State.Handle, error!);
        return 2;
    }

    /// <summary>
    /// Marks the table at index 1 and returns that same table; any other argument, or none, is
    /// replaced by a new empty table.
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
        // A table with a metatable of its own keeps it and only gains the "__jsontype" field, so
        // its other metamethods go on working; tables sharing that metatable get the mark too. The
        // module's own metatables are excluded: writing "array" into the shared object metatable
        // would turn every table marked as object into an array. Those tables have their metatable
        // swapped below instead.
        if (lua.GetMetaTable(1) && !IsKindMetatable(-1))
        {
            lua.PushString(kind);
            lua.SetField(-2, "__jsontype");
            lua.SetTop(1);
            return 1;
        }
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
            // Raw comparison tests identity and runs no "__eq" metamethod.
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
    /// Only the mark counts: a plain {1, 2} has no "__jsontype", so it answers false for both
    /// kinds, as does any value that is not a table.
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
        // RawGet swaps the key for its value without running "__index". That leaves the metatable
        // and the value on the stack, which the Pop(2) below removes.
        State.RawGet(-2);
        string? kind = State.IsString(-1) ? LuaNative.ToHostString(State.Handle, -1) : null;
        State.Pop(2);
        return kind;
    }

    private bool ReadOptions(int index, string function, out Options options, out string? error)
    {
        options = default;
        error = null;
        LuaType type = (LuaType)LuaNative.lua_type(State.Handle, index);
        // Missing options are not an error; the default value has each flag off.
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
    /// Follows Lua truth: nil and false are off, and anything else is on, even 0.
    /// </summary>
    private bool Flag(int index, string name)
    {
        State.GetField(index, name);
        bool value = State.ToBoolean(-1);
        State.Pop(1);
        return value;
    }

    /// <summary>
    /// Encodes the value at stack index 1. On true, the text stays in m_output for the caller to
    /// use and clear; on false, the buffer is empty and only index 1 is left on the stack.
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
            // The exception can leave the keys and values of each unfinished table level on the
            // stack, so they are cut off here.
            State.SetTop(1);
            error = exception.Message;
            return false;
        }
    }

    /// <summary>
    /// Appends one value to m_output and leaves the stack as it found it. The index may be
    /// relative; WriteTable makes it absolute before pushing anything.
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
            // Only the zero pointer means null; any other light userdata falls to the default case
            // and fails, like functions and full userdata.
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
        Span<byte> scratch = m_output.Reserve(32);
        // Integers are tested first so that they never pass through a double: 9007199254740993
        // would lose its last digit there. The longest long takes 20 characters, well within the
        // 32 reserved.
        if (LuaNative.lua_isinteger(L, index) != 0)
        {
            LuaNative.lua_tointegerx(L, index, IntPtr.Zero).TryFormat(scratch, out int written, default, CultureInfo.InvariantCulture);
            m_output.Advance(written);
            return;
        }
        double value = LuaNative.lua_tonumberx(L, index, IntPtr.Zero);
        // JSON has no notation for these values, so the whole encode fails.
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
        // Callers pass -1, which would point at something else after the first push.
        index = lua.AbsIndex(index);
        // Makes room for what this level pushes: the metatable lookup, then a key and its value
        // during the walk.
        if (!lua.CheckStack(4))
        {
            throw new JsonEncodeException("out of Lua stack space");
        }
        string? kind = JsonType(index);
        long length = (long)lua.RawLen(index);
        // A mark decides first: an empty table marked as array gives [], and one marked as object
        // stays an object even with elements at 1 and up. An unmarked table with a raw length
        // above zero becomes an array, and an unmarked empty one gives {} unless the option is
        // set.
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
    /// Writes the elements from 1 to length only. The index must be absolute, because each element
    /// is pushed above the table.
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
            // A hole inside the sequence is pushed as nil and written as null, so later elements
            // keep their positions.
            LuaNative.lua_rawgeti(State.Handle, index, i);
            WriteValue(-1, options, depth + 1);
            State.Pop(1);
        }
        NewLine(options, depth);
        m_output.Add((byte)']');
    }

    /// <summary>
    /// Writes the members with string keys and skips the rest. The index must be absolute, as keys
    /// and values are pushed above the table.
    /// </summary>
    private void WriteObject(int index, Options options, int depth)
    {
        IntPtr L = State.Handle;
        int count = 0;
        m_output.Add((byte)'{');
        if (options.SortKeys)
        {
            // Keys are gathered first and looked up again after sorting. They are copied to arrays
            // because a span cannot be stored in a list.
            var keys = new List<byte[]>();
            State.PushNil();
            while (LuaNative.lua_next(L, index) != 0)
            {
                if ((LuaType)LuaNative.lua_type(L, -2) == LuaType.String)
                {
                    keys.Add(LuaNative.ToSpan(L, -2).ToArray());
                }
                // Removes the value but leaves the key, which lua_next needs to find the following
                // entry.
                State.Pop(1);
            }
            // Plain byte order, independent of culture: "Z" (0x5A) comes before "a" (0x61), and
            // "a" before "ab".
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
                // The type test comes before ToSpan so that a number key is never converted to a
                // string in place, which would confuse lua_next.
                if ((LuaType)LuaNative.lua_type(L, -2) == LuaType.String)
                {
                    WriteMember(LuaNative.ToSpan(L, -2), count++, options, depth);
                }
                State.Pop(1);
            }
        }
        // Counts the members written, not the entries visited, so an object without string keys is
        // a compact {} in pretty mode too.
        if (count > 0)
        {
            NewLine(options, depth);
        }
        m_output.Add((byte)'}');
    }

    /// <summary>
    /// Expects the member's value on top of the stack and leaves it there for the caller to pop.
    /// Position counts written members, so skipped keys cause no stray comma.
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

    /// <summary>
    /// Does nothing unless pretty is set. Depth 2 gives a line feed and 8 spaces, 9 bytes in all;
    /// contents use depth + 1 and the closing bracket uses depth.
    /// </summary>
    private void NewLine(Options options, int depth)
    {
        if (options.Pretty)
        {
            Span<byte> span = m_output.Reserve(1 + 4 * depth);
            span[0] = (byte)'\n';
            span[1..].Fill((byte)' ');
            m_output.Advance(span.Length);
        }
    }

    /// <summary>
    /// Copies stretches of ordinary bytes in one go, with start at the first byte not yet written.
    /// For a"b it adds a, then the escaped quote, then b after the loop. Bytes from 0x80 up pass
    /// unchanged, so text that is not valid UTF-8 keeps its bytes.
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

    private sealed class JsonEncodeException(string message) : Exception(message);

    /// <summary>Parses JSON text straight onto the Lua stack.</summary>
    private ref struct JsonReader(RapidJsonModule module, ReadOnlySpan<byte> text)
    {
        /// <summary>
        /// Limits nested objects and arrays, and with them the recursion of ReadValue; plain values
        /// do not count.
        /// </summary>
        private const int MAX_DEPTH = 512;

        private readonly ReadOnlySpan<byte> m_text = text;
        private readonly KeraLua.Lua m_lua = module.State;
        private int m_pos;
        private string? m_error;
        private int m_errorAt;

        /// <summary>
        /// Accepts exactly one value with optional space around it. The message ends with a
        /// zero-based byte offset: {"a" 1} reports the missing colon at (5).
        /// </summary>
        public bool TryRead(out string? error)
        {
            SkipSpace();
            if (m_pos == m_text.Length)
            {
                Fail("The document is empty.");
            }
            else if (ReadValue(0))
            {
                SkipSpace();
                if (m_pos != m_text.Length)
                {
                    Fail("The document root must not be followed by other values.");
                }
            }
            error = m_error is null ? null : $"{m_error} ({m_errorAt})";
            return m_error is null;
        }

        /// <summary>
        /// Records the current position as the error offset, so callers move m_pos to the faulty
        /// byte first. It returns false so that they can fail in one statement.
        /// </summary>
        private bool Fail(string message)
        {
            m_error ??= message;
            m_errorAt = m_pos;
            return false;
        }

        private void SkipSpace()
        {
            while (m_pos < m_text.Length && m_text[m_pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            {
                m_pos++;
            }
        }

        /// <summary>
        /// On success, pushes exactly one Lua value and leaves m_pos just after it. On failure the
        /// stack may hold leftovers, which PushDecoded removes. Callers skip leading space
        /// themselves.
        /// </summary>
        private bool ReadValue(int depth)
        {
            if (m_pos >= m_text.Length)
            {
                return Fail("Invalid value.");
            }
            switch (m_text[m_pos])
            {
                case (byte)'{':
                    return ReadObject(depth);
                case (byte)'[':
                    return ReadArray(depth);
                case (byte)'"':
                    return ReadString();
                // ReadLiteral moves m_pos only on a match, so a misspelt word falls to the shared
                // failure case with the offset at its first letter.
                case (byte)'t' when ReadLiteral("true"u8):
                    m_lua.PushBoolean(true);
                    return true;
                case (byte)'f' when ReadLiteral("false"u8):
                    m_lua.PushBoolean(false);
                    return true;
                case (byte)'n' when ReadLiteral("null"u8):
                    m_lua.PushLightUserData(IntPtr.Zero);
                    return true;
                case (byte)'t' or (byte)'f' or (byte)'n':
                    return Fail("Invalid value.");
                // Anything else is tried as a number; ReadNumber reports a stray character as an
                // invalid value.
                default:
                    return ReadNumber();
            }
        }

        private bool ReadLiteral(ReadOnlySpan<byte> literal)
        {
            if (!m_text[m_pos..].StartsWith(literal))
            {
                return false;
            }
            m_pos += literal.Length;
            return true;
        }

        /// <summary>
        /// Also fails with this message when Lua cannot grow its stack for the table, metatable,
        /// key and value of this level.
        /// </summary>
        private bool Enter(int depth) =>
            depth < MAX_DEPTH && m_lua.CheckStack(4) || Fail($"The document is nested deeper than {MAX_DEPTH} levels.");

        private bool ReadObject(int depth)
        {
            if (!Enter(depth))
            {
                return false;
            }
            m_pos++;
            m_lua.NewTable();
            // Each decoded object gets the shared mark, so an empty one is written back as {} and
            // not mistaken for an array.
            LuaNative.lua_rawgeti(m_lua.Handle, LuaNative.LUA_REGISTRYINDEX, module.m_objectMeta);
            m_lua.SetMetaTable(-2);
            SkipSpace();
            if (m_pos < m_text.Length && m_text[m_pos] == (byte)'}')
            {
                m_pos++;
                return true;
            }
            while (true)
            {
                SkipSpace();
                // A name is required after each comma as well, so a trailing comma as in {"a":1,}
                // fails here.
                if (m_pos >= m_text.Length || m_text[m_pos] != (byte)'"')
                {
                    return Fail("Missing a name for object member.");
                }
                if (!ReadString())
                {
                    return false;
                }
                SkipSpace();
                if (m_pos >= m_text.Length || m_text[m_pos] != (byte)':')
                {
                    return Fail("Missing a colon after a name of object member.");
                }
                m_pos++;
                SkipSpace();
                if (!ReadValue(depth + 1))
                {
                    return false;
                }
                // The stack holds table, key, value; RawSet pops the last two. When a name
                // repeats, the later value replaces the earlier one.
                m_lua.RawSet(-3);
                SkipSpace();
                if (m_pos < m_text.Length && m_text[m_pos] == (byte)',')
                {
                    m_pos++;
                    continue;
                }
                if (m_pos < m_text.Length && m_text[m_pos] == (byte)'}')
                {
                    m_pos++;
                    return true;
                }
                return Fail("Missing a comma or '}' after an object member.");
            }
        }

        private bool ReadArray(int depth)
        {
            if (!Enter(depth))
            {
                return false;
            }
            m_pos++;
            m_lua.NewTable();
            LuaNative.lua_rawgeti(m_lua.Handle, LuaNative.LUA_REGISTRYINDEX, module.m_arrayMeta);
            m_lua.SetMetaTable(-2);
            SkipSpace();
            if (m_pos < m_text.Length && m_text[m_pos] == (byte)']')
            {
                m_pos++;
                return true;
            }
            for (long i = 1; ; i++)
            {
                SkipSpace();
                if (!ReadValue(depth + 1))
                {
                    return false;
                }
                // Pops the element into slot i, counting from 1. A JSON null is stored as light
                // userdata, so it leaves no hole and the length stays right.
                m_lua.RawSetInteger(-2, i);
                SkipSpace();
                if (m_pos < m_text.Length && m_text[m_pos] == (byte)',')
                {
                    m_pos++;
                    continue;
                }
                if (m_pos < m_text.Length && m_text[m_pos] == (byte)']')
                {
                    m_pos++;
                    return true;
                }
                return Fail("Missing a comma or ']' after an array element.");
            }
        }

        /// <summary>
        /// Expects m_pos on the opening quote. A string without escapes is pushed straight from the
        /// source text, with no trip through the buffer.
        /// </summary>
        private bool ReadString()
        {
            int start = ++m_pos;
            while (m_pos < m_text.Length)
            {
                byte b = m_text[m_pos];
                if (b == (byte)'"')
                {
                    LuaNative.PushBytes(m_lua.Handle, m_text[start..m_pos]);
                    m_pos++;
                    return true;
                }
                // Control characters go to the slower path too, which reports them as an error.
                if (b == (byte)'\\' || b < 0x20)
                {
                    return ReadEscapedString(start);
                }
                m_pos++;
            }
            return Fail("Missing a closing quotation mark in string.");
        }

        /// <summary>
        /// Restarts a string in the module's buffer: the plain bytes from start to m_pos are
        /// copied, then the rest is decoded byte by byte. No other value is read meanwhile, so
        /// nothing else needs the buffer.
        /// </summary>
        private bool ReadEscapedString(int start)
        {
            ByteBuffer buffer = module.m_output;
            buffer.Clear();
            buffer.Add(m_text[start..m_pos]);
            while (m_pos < m_text.Length)
            {
                byte b = m_text[m_pos];
                if (b == (byte)'"')
                {
                    LuaNative.PushBytes(m_lua.Handle, buffer.Written);
                    buffer.Clear();
                    m_pos++;
                    return true;
                }
                if (b < 0x20)
                {
                    return Fail("Invalid encoding in string.");
                }
                if (b != (byte)'\\')
                {
                    buffer.Add(b);
                    m_pos++;
                    continue;
                }
                // A backslash as the last byte leaves the loop and is reported as a missing
                // closing quote.
                if (++m_pos >= m_text.Length)
                {
                    break;
                }
                byte escape = m_text[m_pos++];
                switch (escape)
                {
                    case (byte)'"': buffer.Add((byte)'"'); break;
                    case (byte)'\\': buffer.Add((byte)'\\'); break;
                    case (byte)'/': buffer.Add((byte)'/'); break;
                    case (byte)'b': buffer.Add((byte)'\b'); break;
                    case (byte)'f': buffer.Add((byte)'\f'); break;
                    case (byte)'n': buffer.Add((byte)'\n'); break;
                    case (byte)'r': buffer.Add((byte)'\r'); break;
                    case (byte)'t': buffer.Add((byte)'\t'); break;
                    case (byte)'u':
                        if (!ReadUnicodeEscape(buffer))
                        {
                            return false;
                        }
                        break;
                    default:
                        // The escape letter was already consumed; stepping back makes the offset
                        // point at it.
                        m_pos--;
                        return Fail("Invalid escape character in string.");
                }
            }
            return Fail("Missing a closing quotation mark in string.");
        }

        private bool ReadUnicodeEscape(ByteBuffer buffer)
        {
            if (!ReadHex4(out int code))
            {
                return false;
            }
            if (code is >= 0xD800 and <= 0xDBFF)
            {
                if (m_pos + 1 >= m_text.Length || m_text[m_pos] != (byte)'\\' || m_text[m_pos + 1] != (byte)'u')
                {
                    return Fail("The surrogate pair in string is invalid.");
                }
                m_pos += 2;
                if (!ReadHex4(out int low))
                {
                    return false;
                }
                if (low is < 0xDC00 or > 0xDFFF)
                {
                    return Fail("The surrogate pair in string is invalid.");
                }
                code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
            }
            else if (code is >= 0xDC00 and <= 0xDFFF)
            {
                return Fail("The surrogate pair in string is invalid.");
            }
            Span<byte> utf8 = buffer.Reserve(4);
            int length = new Rune(code).EncodeToUtf8(utf8);
            buffer.Advance(length);
            return true;
        }

        /// <summary>
        /// Reads exactly four hex digits of either case, most significant first: 00e9 gives 0xE9.
        /// m_pos moves past them only on success.
        /// </summary>
        private bool ReadHex4(out int code)
        {
            code = 0;
            if (m_pos + 4 > m_text.Length)
            {
                return Fail("Incorrect hex digit after \\u escape in string.");
            }
            for (int i = 0; i < 4; i++)
            {
                int digit = HexValue(m_text[m_pos + i]);
                if (digit < 0)
                {
                    // Moves to the digit at fault so that the error offset names it.
                    m_pos += i;
                    return Fail("Incorrect hex digit after \\u escape in string.");
                }
                code = (code << 4) | digit;
            }
            m_pos += 4;
            return true;
        }

        private static int HexValue(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };

        /// <summary>
        /// Checks the JSON number grammar by hand and parses only the accepted stretch, since the
        /// .NET parsers also allow forms such as a leading plus sign.
        /// </summary>
        private bool ReadNumber()
        {
            int start = m_pos;
            bool isFloat = false;
            if (m_pos < m_text.Length && m_text[m_pos] == (byte)'-')
            {
                m_pos++;
            }
            if (m_pos >= m_text.Length || !char.IsAsciiDigit((char)m_text[m_pos]))
            {
                m_pos = start;
                return Fail("Invalid value.");
            }
            // A leading zero stands alone: for 012 the number ends after 0, and the caller then
            // fails on the 1 that follows.
            if (m_text[m_pos] == (byte)'0')
            {
                m_pos++;
            }
            else
            {
                SkipDigits();
            }
            if (m_pos < m_text.Length && m_text[m_pos] == (byte)'.')
            {
                isFloat = true;
                m_pos++;
                if (!SkipDigits())
                {
                    return Fail("Miss fraction part in number.");
                }
            }
            if (m_pos < m_text.Length && m_text[m_pos] is (byte)'e' or (byte)'E')
            {
                isFloat = true;
                m_pos++;
                if (m_pos < m_text.Length && m_text[m_pos] is (byte)'+' or (byte)'-')
                {
                    m_pos++;
                }
                if (!SkipDigits())
                {
                    return Fail("Miss exponent in number.");
                }
            }
            ReadOnlySpan<byte> number = m_text[start..m_pos];
            // "-0" reads as the float -0.0, the way rapidjson keeps its sign.
            if (!isFloat && !number.SequenceEqual("-0"u8) && long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
            {
                m_lua.PushInteger(integer);
                return true;
            }
            // Fractions, exponents, -0 and whole numbers too large for a long get here;
            // 9223372036854775808 becomes a float.
            double value = double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
            // An exponent such as 1e999 parses to infinity; the offset goes back to the start of
            // the number.
            if (!double.IsFinite(value))
            {
                m_pos = start;
                return Fail("Number too big to be stored in double.");
            }
            m_lua.PushNumber(value);
            return true;
        }

        /// <summary>
        /// False when no digit was found, which is how 1. and 1e+ are refused.
        /// </summary>
        private bool SkipDigits()
        {
            int start = m_pos;
            while (m_pos < m_text.Length && char.IsAsciiDigit((char)m_text[m_pos]))
            {
                m_pos++;
            }
            return m_pos > start;
        }
    }
}
