using System.Globalization;
using System.Text;

namespace Brimvale.Services;

/// <summary>
/// Reads Lua table-constructor text into <see cref="CSharpLuaTable"/> nodes without running Lua.
/// Strings keep every character and understand Lua's escapes; comments and white space outside
/// strings are skipped. Entries are separated by "," or ";", and the separator may be left out after
/// the last entry, after a table, and before a keyed entry (so top-level "name = {...}" assignments
/// read as entries). Positional values and tables are numbered 1, 2, 3 in order. Of two entries with
/// the same key the first is kept. Values are stored as text, strings without their quotes.
/// </summary>
internal sealed class LuaTableReader
{
    /// <summary>Deeper nesting is refused, so that no input can exhaust the stack.</summary>
    public const int MAX_DEPTH = 1000;

    private const int REPORT_EVERY = 1 << 16;

    // "{", eight hex digits, "}".
    private const int MAX_UNICODE_ESCAPE = 10;

    // Save files repeat the same keys and small values thousands of times; sharing one string for
    // each keeps the tree small and the collector quiet.
    private const int POOL_MAX_LENGTH = 24;
    private const int POOL_MAX_COUNT = 8192;

    private readonly string m_text;
    private readonly Action<int>? m_onProgress;
    private readonly StringBuilder m_builder = new();
    private readonly List<byte> m_pendingBytes = [];
    private readonly Dictionary<string, string> m_pool = [];
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> m_poolLookup;
    // Entries are gathered per nesting level and moved into the node at its end, so that its maps
    // are made once at their final size.
    private readonly List<ParsedEntries> m_scratch = [];
    private int m_pos;
    private int m_nextReport = REPORT_EVERY;

    private LuaTableReader(string text, Action<int>? onProgress)
    {
        m_text = text;
        m_onProgress = onProgress;
        m_poolLookup = m_pool.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>Reads the whole text as the body of a table into <paramref name="target"/>.</summary>
    public static void ReadBody(string text, CSharpLuaTable target, Action<int>? onProgress)
    {
        var reader = new LuaTableReader(text, onProgress);
        reader.ParseBody(target, openBrace: -1, depth: 0, needsClose: false);
        onProgress?.Invoke(text.Length);
    }

    /// <summary>
    /// Reads the body of the first table in the text: what follows the first "{" outside strings and
    /// comments, up to its matching "}". "Save = {...}" and "local Save = {...} return Save" both
    /// give the body. Without a "{" the text from its start must end in a "}".
    /// </summary>
    public static void ReadFirstTable(string text, CSharpLuaTable target, Action<int>? onProgress)
    {
        var reader = new LuaTableReader(text, onProgress);
        int open = reader.FindFirstBrace();
        reader.m_pos = open < 0 ? 0 : open + 1;
        reader.ParseBody(target, open, depth: 0, needsClose: true);
        onProgress?.Invoke(text.Length);
    }

    private int FindFirstBrace()
    {
        while (true)
        {
            SkipSpace();
            if (m_pos >= m_text.Length)
            {
                return -1;
            }
            char c = m_text[m_pos];
            if (c == '{')
            {
                return m_pos;
            }
            if (c is '"' or '\'' || LongBracketLevel(m_pos) >= 0)
            {
                ReadString();
            }
            else
            {
                m_pos++;
            }
        }
    }

    /// <summary>Reads entries up to the end of the text, or with <paramref name="needsClose"/> up to and past a "}".</summary>
    private void ParseBody(CSharpLuaTable node, int openBrace, int depth, bool needsClose)
    {
        if (m_scratch.Count <= depth)
        {
            m_scratch.Add(new ParsedEntries());
        }
        ParsedEntries entries = m_scratch[depth];
        entries.Clear();
        int start = m_pos;
        int positional = 0;
        bool separated = true;
        while (true)
        {
            if (m_pos >= m_nextReport)
            {
                m_onProgress?.Invoke(m_pos);
                m_nextReport = m_pos + REPORT_EVERY;
            }
            SkipSpace();
            if (m_pos >= m_text.Length)
            {
                if (needsClose)
                {
                    throw openBrace >= 0
                        ? Error(openBrace, "this '{' has no matching '}'")
                        : Error(m_pos, "the text has no closing '}'");
                }
                break;
            }
            char c = m_text[m_pos];
            if (c == '}')
            {
                if (!needsClose)
                {
                    throw Error(m_pos, "'}' without a matching '{'");
                }
                m_pos++;
                node.AddParsed(entries.Values, entries.Tables, m_pos - 1 - start);
                return;
            }
            if (c is ',' or ';')
            {
                throw Error(m_pos, $"'{c}' where an entry was expected");
            }
            bool wasTable = ParseEntry(entries, ref positional, depth, keyedOnly: !separated);
            SkipSpace();
            separated = wasTable;
            if (m_pos < m_text.Length && m_text[m_pos] is ',' or ';')
            {
                m_pos++;
                separated = true;
            }
        }
        node.AddParsed(entries.Values, entries.Tables, m_pos - start);
    }

    /// <summary>Reads one entry; true when its value was a table. <paramref name="keyedOnly"/>: no separator came before it.</summary>
    private bool ParseEntry(ParsedEntries node, ref int positional, int depth, bool keyedOnly)
    {
        int start = m_pos;
        char c = m_text[m_pos];
        if (c == '[' && LongBracketLevel(m_pos) < 0)
        {
            m_pos++;
            SkipSpace();
            string key = ReadKeyInBrackets();
            SkipSpace();
            Expect(']', "to close the key");
            SkipSpace();
            Expect('=', "after the key");
            return ParseValue(node, key, depth);
        }
        if (c is '"' or '\'' || c == '[')
        {
            string text = ReadString();
            SkipSpace();
            if (IsAssignment())
            {
                // "name" = value: not Lua, but files have been written so.
                m_pos++;
                return ParseValue(node, text, depth);
            }
            RequireSeparator(keyedOnly, start);
            node.Values.Add(new(NextIndex(ref positional), text));
            return false;
        }
        if (c == '{')
        {
            RequireSeparator(keyedOnly, start);
            ParseTable(node, NextIndex(ref positional), depth);
            return true;
        }
        string word = ReadBare();
        if (word.Length == 0)
        {
            throw Error(m_pos, $"unexpected '{c}'");
        }
        int afterWord = m_pos;
        SkipSpace();
        if (IsAssignment())
        {
            m_pos++;
            return ParseValue(node, word, depth);
        }
        if (TryReadSpacedName(start, out string? spaced))
        {
            return ParseValue(node, spaced, depth);
        }
        m_pos = afterWord;
        RequireSeparator(keyedOnly, start);
        node.Values.Add(new(NextIndex(ref positional), word));
        return false;
    }

    /// <summary>
    /// A name of several words before "=" ("my table = {"), as an unquoted top-level name with
    /// spaces is written; the key is the text from the first word to the last, as written.
    /// </summary>
    private bool TryReadSpacedName(int start, out string name)
    {
        int saved = m_pos;
        int end = m_pos;
        while (m_pos < m_text.Length && ReadBare().Length > 0)
        {
            end = m_pos;
            SkipSpace();
            if (IsAssignment())
            {
                name = m_text[start..end];
                m_pos++;
                return true;
            }
        }
        m_pos = saved;
        name = "";
        return false;
    }

    private bool ParseValue(ParsedEntries node, string key, int depth)
    {
        SkipSpace();
        if (m_pos >= m_text.Length)
        {
            throw Error(m_pos, $"the value of {key} is missing");
        }
        char c = m_text[m_pos];
        if (c == '{')
        {
            ParseTable(node, key, depth);
            return true;
        }
        if (c is '"' or '\'' || LongBracketLevel(m_pos) >= 0)
        {
            node.Values.Add(new(key, ReadString()));
            return false;
        }
        string word = ReadBare();
        if (word.Length == 0)
        {
            throw Error(m_pos, $"unexpected '{c}' where the value of {key} was expected");
        }
        node.Values.Add(new(key, word));
        return false;
    }

    private void ParseTable(ParsedEntries node, string key, int depth)
    {
        if (depth + 1 > MAX_DEPTH)
        {
            throw Error(m_pos, $"tables are nested deeper than {MAX_DEPTH} levels");
        }
        int open = m_pos;
        m_pos++;
        var child = new CSharpLuaTable();
        ParseBody(child, open, depth + 1, needsClose: true);
        node.Tables.Add(new(key, child));
    }

    private string ReadKeyInBrackets()
    {
        if (m_pos < m_text.Length && (m_text[m_pos] is '"' or '\'' || LongBracketLevel(m_pos) >= 0))
        {
            return ReadString();
        }
        string word = ReadBare();
        if (word.Length == 0)
        {
            throw Error(m_pos, "a key was expected after '['");
        }
        return word;
    }

    private bool IsAssignment() =>
        m_pos < m_text.Length && m_text[m_pos] == '=' && (m_pos + 1 >= m_text.Length || m_text[m_pos + 1] != '=');

    private void RequireSeparator(bool keyedOnly, int start)
    {
        if (keyedOnly)
        {
            throw Error(start, "',' or '}' expected before this entry");
        }
    }

    private static string NextIndex(ref int positional)
    {
        positional++;
        return positional.ToString(CultureInfo.InvariantCulture);
    }

    private void Expect(char expected, string why)
    {
        if (m_pos >= m_text.Length || m_text[m_pos] != expected)
        {
            string found = m_pos >= m_text.Length ? "the end of the text" : $"'{m_text[m_pos]}'";
            throw Error(m_pos, $"'{expected}' expected {why}, found {found}");
        }
        m_pos++;
    }

    /// <summary>A run of characters that are neither white space, punctuation of the format, nor a comment start.</summary>
    private string ReadBare()
    {
        int start = m_pos;
        while (m_pos < m_text.Length)
        {
            char c = m_text[m_pos];
            if (IsDelimiter(c) || (c == '-' && m_pos + 1 < m_text.Length && m_text[m_pos + 1] == '-'))
            {
                break;
            }
            m_pos++;
        }
        return Shared(start, m_pos - start);
    }

    private string Shared(int start, int length)
    {
        if (length > POOL_MAX_LENGTH)
        {
            return m_text.Substring(start, length);
        }
        ReadOnlySpan<char> span = m_text.AsSpan(start, length);
        if (m_poolLookup.TryGetValue(span, out string? shared))
        {
            return shared;
        }
        shared = span.ToString();
        if (m_pool.Count < POOL_MAX_COUNT)
        {
            m_pool.Add(shared, shared);
        }
        return shared;
    }

    internal static bool IsDelimiter(char c) =>
        c is ',' or ';' or '{' or '}' or '[' or ']' or '=' or '"' or '\'' || IsSpace(c);

    private static bool IsSpace(char c) => c <= ' ' ? c is ' ' or '\t' or '\n' or '\r' or '\v' or '\f' : c > '~' && (char.IsWhiteSpace(c) || c == '\uFEFF');

    /// <summary>Skips white space and comments: "--[[ ... ]]" (any level of "=") or "--" to the end of the line.</summary>
    private void SkipSpace()
    {
        while (m_pos < m_text.Length)
        {
            char c = m_text[m_pos];
            if (IsSpace(c))
            {
                m_pos++;
            }
            else if (c == '-' && m_pos + 1 < m_text.Length && m_text[m_pos + 1] == '-')
            {
                int start = m_pos;
                m_pos += 2;
                int level = LongBracketLevel(m_pos);
                if (level >= 0)
                {
                    SkipLongBracket(level, start, "comment");
                }
                else
                {
                    int newline = m_text.IndexOf('\n', m_pos);
                    m_pos = newline < 0 ? m_text.Length : newline + 1;
                }
            }
            else
            {
                return;
            }
        }
    }

    /// <summary>The level of a long bracket "[", "=" * level, "[" at the position, or -1.</summary>
    private int LongBracketLevel(int at)
    {
        if (at >= m_text.Length || m_text[at] != '[')
        {
            return -1;
        }
        int i = at + 1;
        while (i < m_text.Length && m_text[i] == '=')
        {
            i++;
        }
        return i < m_text.Length && m_text[i] == '[' ? i - at - 1 : -1;
    }

    /// <summary>From an opening long bracket at m_pos to past its closing bracket; returns the content start and length.</summary>
    private (int Start, int Length) SkipLongBracket(int level, int start, string what)
    {
        m_pos += level + 2;
        string close = "]" + new string('=', level) + "]";
        int end = m_text.IndexOf(close, m_pos, StringComparison.Ordinal);
        if (end < 0)
        {
            throw Error(start, $"unfinished long {what}");
        }
        int contentStart = m_pos;
        m_pos = end + close.Length;
        return (contentStart, end - contentStart);
    }

    private string ReadString()
    {
        int start = m_pos;
        int level = LongBracketLevel(m_pos);
        if (level >= 0)
        {
            (int contentStart, int length) = SkipLongBracket(level, start, "string");
            // As in Lua, a line break right after the opening bracket is not part of the string.
            if (length > 0 && m_text[contentStart] == '\n')
            {
                contentStart++;
                length--;
            }
            else if (length > 1 && m_text[contentStart] == '\r' && m_text[contentStart + 1] == '\n')
            {
                contentStart += 2;
                length -= 2;
            }
            return m_text.Substring(contentStart, length);
        }

        char quote = m_text[m_pos];
        m_pos++;
        int runStart = m_pos;
        ReadOnlySpan<char> rest = m_text.AsSpan(m_pos);
        int stop = rest.IndexOfAny(quote, '\\');
        if (stop < 0)
        {
            throw Error(start, "unfinished string");
        }
        if (rest[stop] == quote && ClosesString(m_pos + stop))
        {
            m_pos += stop + 1;
            return Shared(runStart, stop);
        }

        m_builder.Clear();
        while (true)
        {
            stop = m_text.AsSpan(m_pos).IndexOfAny(quote, '\\');
            if (stop < 0)
            {
                throw Error(start, "unfinished string");
            }
            if (stop > 0)
            {
                FlushBytes();
                m_builder.Append(m_text, m_pos, stop);
            }
            m_pos += stop;
            if (m_text[m_pos] != quote)
            {
                ReadEscape();
            }
            else if (ClosesString(m_pos))
            {
                m_pos++;
                FlushBytes();
                return m_builder.ToString();
            }
            else
            {
                Append(quote);
                m_pos++;
            }
        }
    }

    /// <summary>
    /// Whether the quote at the position ends its string. Older files hold double quotes unescaped
    /// inside values ("say "hi" now",), so a double quote ends the string only where an entry can
    /// go on: before a separator, "}", "]", "=", a comment, a line end or the end of the text.
    /// </summary>
    private bool ClosesString(int at)
    {
        if (m_text[at] != '"')
        {
            return true;
        }
        int i = at + 1;
        while (i < m_text.Length && m_text[i] is ' ' or '\t')
        {
            i++;
        }
        if (i >= m_text.Length)
        {
            return true;
        }
        char c = m_text[i];
        return c is ',' or ';' or '}' or ']' or '=' or '\n' or '\r'
            || (c == '-' && i + 1 < m_text.Length && m_text[i + 1] == '-');
    }

    /// <summary>Reads the escape at m_pos (on its backslash). Unknown escapes stay as written, backslash included.</summary>
    private void ReadEscape()
    {
        int at = m_pos;
        if (at + 1 >= m_text.Length)
        {
            throw Error(at, "unfinished string");
        }
        char c = m_text[at + 1];
        m_pos = at + 2;
        switch (c)
        {
            case 'n': Append('\n'); return;
            case 't': Append('\t'); return;
            case 'r': Append('\r'); return;
            case 'a': Append('\a'); return;
            case 'b': Append('\b'); return;
            case 'f': Append('\f'); return;
            case 'v': Append('\v'); return;
            case '\\': Append('\\'); return;
            case '"': Append('"'); return;
            case '\'': Append('\''); return;
            case '\n':
                Append('\n');
                if (m_pos < m_text.Length && m_text[m_pos] == '\r')
                {
                    m_pos++;
                }
                return;
            case '\r':
                Append('\n');
                if (m_pos < m_text.Length && m_text[m_pos] == '\n')
                {
                    m_pos++;
                }
                return;
            case 'z':
                while (m_pos < m_text.Length && IsSpace(m_text[m_pos]))
                {
                    m_pos++;
                }
                return;
            case 'x':
                if (m_pos + 2 <= m_text.Length && byte.TryParse(m_text.AsSpan(m_pos, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte hex))
                {
                    m_pendingBytes.Add(hex);
                    m_pos += 2;
                    return;
                }
                break;
            case 'u':
                if (TryReadUnicodeEscape())
                {
                    return;
                }
                break;
            case >= '0' and <= '9':
                int end = m_pos - 1;
                int value = 0;
                while (end < m_text.Length && end < at + 4 && char.IsAsciiDigit(m_text[end]))
                {
                    value = value * 10 + (m_text[end] - '0');
                    end++;
                }
                if (value <= 255)
                {
                    m_pendingBytes.Add((byte)value);
                    m_pos = end;
                    return;
                }
                break;
        }
        // Not an escape Lua knows: keep the backslash, as older files hold such text unescaped.
        m_pos = at + 1;
        Append('\\');
    }

    private bool TryReadUnicodeEscape()
    {
        if (m_pos >= m_text.Length || m_text[m_pos] != '{')
        {
            return false;
        }
        // Look for the "}" only as far as the longest escape reaches: a search to the end of the
        // text for every unclosed escape would make reading quadratic.
        int close = m_text.AsSpan(m_pos, Math.Min(MAX_UNICODE_ESCAPE, m_text.Length - m_pos)).IndexOf('}');
        if (close >= 0)
        {
            close += m_pos;
        }
        if (close < 0 || close - m_pos - 1 is < 1 or > 8
            || !int.TryParse(m_text.AsSpan(m_pos + 1, close - m_pos - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)
            || !Rune.IsValid(code))
        {
            return false;
        }
        FlushBytes();
        m_builder.Append(new Rune(code).ToString());
        m_pos = close + 1;
        return true;
    }

    private void Append(char c)
    {
        FlushBytes();
        m_builder.Append(c);
    }

    /// <summary>Byte escapes ("\228\184\173", "\xE4") spell UTF-8; they are decoded together.</summary>
    private void FlushBytes()
    {
        if (m_pendingBytes.Count > 0)
        {
            m_builder.Append(Encoding.UTF8.GetString([.. m_pendingBytes]));
            m_pendingBytes.Clear();
        }
    }

    private FormatException Error(int at, string what)
    {
        int line = 1;
        int lineStart = 0;
        int limit = Math.Min(at, m_text.Length);
        for (int i = 0; i < limit; i++)
        {
            if (m_text[i] == '\n')
            {
                line++;
                lineStart = i + 1;
            }
        }
        return new FormatException($"Lua table text, line {line}, column {limit - lineStart + 1}: {what}.");
    }

    private sealed class ParsedEntries
    {
        public List<KeyValuePair<string, string>> Values { get; } = [];

        public List<KeyValuePair<string, CSharpLuaTable>> Tables { get; } = [];

        public void Clear()
        {
            Values.Clear();
            Tables.Clear();
        }
    }
}
