/*
 * Parses JSON in a single forward pass by recursive descent, building each value directly on the
 * Lua stack. TryRead is the entry point: ReadValue picks a method from the next byte, and
 * ReadObject and ReadArray call ReadValue again for their content. The methods share the cursor
 * m_pos; each success leaves exactly one new value on the stack. A failure records its message and
 * offset through Fail and returns false up through the callers, leaving partial values for
 * PushDecoded to remove.
 */
using System.Globalization;
using System.Text;
using KeraLua;

namespace Brimvale.Scripting;

internal sealed unsafe partial class RapidJsonModule
{
    /// <summary>Parses JSON text straight onto the Lua stack.</summary>
    private ref struct JsonReader(RapidJsonModule module, ReadOnlySpan<byte> text)
    {
        /// <summary>
        /// Bounds the recursion of ReadValue. The root container is at depth 0, so 512 nested
        /// containers are accepted.
        /// </summary>
        private const int MAX_DEPTH = 512;

        private readonly ReadOnlySpan<byte> m_text = text;
        private readonly KeraLua.Lua m_lua = module.State;
        /// <summary>
        /// Offset of the next unread byte. It counts bytes, not characters, and so do the positions
        /// in error messages.
        /// </summary>
        private int m_pos;
        /// <summary>
        /// Stays null until something fails; TryRead takes its result from this.
        /// </summary>
        private string? m_error;
        private int m_errorAt;

        /// <summary>
        /// Reads exactly one value with optional white space around it. Call it once per reader,
        /// since the cursor is not reset.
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
                    // The root value is already on the stack here; the caller discards it along
                    // with other leftovers.
                    Fail("The document root must not be followed by other values.");
                }
            }
            // Puts the offset after the message, so an empty text gives "The document is empty.
            // (0)".
            error = m_error is null ? null : $"{m_error} ({m_errorAt})";
            return m_error is null;
        }

        /// <summary>
        /// Returns false so that callers can write "return Fail(...)". The first message is kept,
        /// and the offset is the cursor's current place, so a caller that wants another place moves
        /// m_pos first or sets m_errorAt afterwards.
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
        /// Expects the cursor on the value's first byte, with white space already skipped. Depth is
        /// the number of containers around the value.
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
                case (byte)'t':
                    if (!ReadLiteral("true"u8))
                    {
                        return false;
                    }
                    m_lua.PushBoolean(true);
                    return true;
                case (byte)'f':
                    if (!ReadLiteral("false"u8))
                    {
                        return false;
                    }
                    m_lua.PushBoolean(false);
                    return true;
                case (byte)'n':
                    if (!ReadLiteral("null"u8))
                    {
                        return false;
                    }
                    // A Lua nil would delete the member or leave a hole in the array, so null
                    // becomes a light userdata with address zero.
                    m_lua.PushLightUserData(IntPtr.Zero);
                    return true;
                // Everything else is tried as a number, so a stray byte such as ']' gets "Invalid
                // value." from there.
                default:
                    return ReadNumber();
            }
        }

        /// <summary>Reads the literal; a mismatch fails where it is found ("nul" at its end).</summary>
        private bool ReadLiteral(ReadOnlySpan<byte> literal)
        {
            foreach (byte b in literal)
            {
                if (m_pos >= m_text.Length || m_text[m_pos] != b)
                {
                    return Fail("Invalid value.");
                }
                m_pos++;
            }
            return true;
        }

        /// <summary>
        /// Checks the depth and reserves Lua stack slots before a container pushes anything. A
        /// container needs three at once: its table, a key and a value. Running out of Lua stack
        /// gives the same message as exceeding the depth.
        /// </summary>
        private bool Enter(int depth) =>
            depth < MAX_DEPTH && m_lua.CheckStack(4) || Fail($"The document is nested deeper than {MAX_DEPTH} levels.");

        /// <summary>
        /// Starts on the '{' and, on success, ends just past the '}' with the tagged table on top
        /// of the stack.
        /// </summary>
        private bool ReadObject(int depth)
        {
            if (!Enter(depth))
            {
                return false;
            }
            m_pos++;
            m_lua.NewTable();
            // Tagged before any member is read, so even an empty object remembers its kind and
            // encodes as {} again.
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
                if (m_pos >= m_text.Length || m_text[m_pos] != (byte)'"')
                {
                    // A trailing comma also ends here: after the comma in {"a":1,} the loop
                    // expects a quote and finds '}'.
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
                // Pops the key and value into the table at -3. A repeated name overwrites the
                // earlier one, so {"a":1,"a":2} gives a = 2.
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

        /// <summary>
        /// Works like ReadObject, with elements stored from index 1 as Lua expects.
        /// </summary>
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
                // After a trailing comma, as in [1,], this call meets the ']' and fails with
                // "Invalid value.".
                if (!ReadValue(depth + 1))
                {
                    return false;
                }
                // Pops the element, so the table is on top again for the next one.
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
        /// Starts on the opening quote. A string without escapes is pushed straight from the input,
        /// with no pass through the buffer.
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
                // The first backslash or control byte hands over to the slower method, with the
                // cursor still on that byte. A control byte is then refused there.
                if (b == (byte)'\\' || b < 0x20)
                {
                    return ReadEscapedString(start);
                }
                m_pos++;
            }
            return Fail("Missing a closing quotation mark in string.");
        }

        /// <summary>
        /// Continues a string from the first byte that cannot be copied as it is; start marks the
        /// beginning of the plain part already scanned, which is copied first.
        /// </summary>
        private bool ReadEscapedString(int start)
        {
            // Borrows the encoder's buffer. The finished string is pushed before the method
            // returns, so nested strings never need it at the same time.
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
                // Errors in an escape are reported at its backslash.
                int escapeAt = m_pos;
                if (++m_pos >= m_text.Length)
                {
                    // The text ends right after a backslash, which is reported as a missing
                    // closing quote.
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
                            // Replaces the offset that Fail recorded inside the escape; the
                            // message stays.
                            m_errorAt = escapeAt;
                            return false;
                        }
                        break;
                    default:
                        // The cursor has already passed the escape letter, so it is set back
                        // before Fail takes the offset from it.
                        m_pos = escapeAt;
                        return Fail("Invalid escape character in string.");
                }
            }
            return Fail("Missing a closing quotation mark in string.");
        }

        /// <summary>
        /// Called with the cursor just after the 'u'. Appends the character as UTF-8, joining two
        /// escapes when the first is a high surrogate.
        /// </summary>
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
                // A low surrogate that comes first has no partner. Refusing it also matters below,
                // since the Rune constructor throws on surrogate values.
                return Fail("The surrogate pair in string is invalid.");
            }
            Span<byte> utf8 = buffer.Reserve(4);
            int length = new Rune(code).EncodeToUtf8(utf8);
            buffer.Advance(length);
            return true;
        }

        /// <summary>
        /// Reads four hex digits, most significant first, and moves the cursor past them only if
        /// all are valid. For 00e9 the code goes 0, 0, 0xE, 0xE9.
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
                    m_pos += i;
                    return Fail("Incorrect hex digit after \\u escape in string.");
                }
                code = (code << 4) | digit;
            }
            m_pos += 4;
            return true;
        }

        /// <summary>
        /// Returns 0 to 15, or -1 for a byte that is not a hex digit; both letter cases are
        /// accepted.
        /// </summary>
        private static int HexValue(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };

        /// <summary>
        /// Finds the extent of the number by the JSON grammar first and converts it afterwards, so
        /// forms that .NET would accept but JSON forbids, such as "+1" or ".5", are refused.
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
            // A leading zero stands alone. In "01" the number ends after the 0, and the caller
            // then fails on the 1 that is left.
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
            // Without a fraction or exponent the value becomes a Lua integer. One that does not
            // fit 64 bits, such as 9223372036854775808, falls through and becomes a float.
            if (!isFloat && long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer))
            {
                m_lua.PushInteger(integer);
                return true;
            }
            double value = double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
            // A number like 1e999 parses to infinity instead of throwing, so it is caught here and
            // reported at the number's first byte.
            if (!double.IsFinite(value))
            {
                m_pos = start;
                return Fail("Number too big to be stored in double.");
            }
            m_lua.PushNumber(value);
            return true;
        }

        /// <summary>
        /// Returns whether there was at least one digit, which is how "1." and "1e" are found to be
        /// incomplete.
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
