using System.Buffers;
using System.Globalization;
using System.Text;
using Brimvale.Engine;

namespace Brimvale.Services;

/// <summary>
/// Writes a <see cref="CSharpLuaTable"/> tree in the fixed layout that <see cref="LuaTableReader"/>
/// reads back: one value entry per line, four spaces of indent per level, "\n" line ends, UTF-8
/// without a byte-order mark. Integers are written as numbers, "true" and "false" (any letter case)
/// as they are, everything else as a quoted string with Lua escapes. The file is replaced only
/// once it is complete.
/// </summary>
internal sealed class LuaTableWriter
{
    private const int REPORT_EVERY = 256;
    private const string INDENT = "    ";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly SearchValues<char> s_needsEscape = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F\u007F");

    private static readonly Dictionary<string, string> s_noValues = [];
    private static readonly Dictionary<string, CSharpLuaTable> s_noTables = [];

    private readonly TextWriter m_writer;
    private readonly Action<int>? m_onProgress;
    private int m_written;

    private LuaTableWriter(TextWriter writer, Action<int>? onProgress)
    {
        m_writer = writer;
        m_onProgress = onProgress;
    }

    /// <summary>The file forms: top-level lines, a global assignment, or a local table and its return.</summary>
    public enum Form
    {
        Lines,
        Global,
        Local,
    }

    public static void Write(CSharpLuaTable root, string path, Form form, string? tabName, Action<int>? onProgress)
    {
        if (form != Form.Lines)
        {
            CheckTableName(tabName, form);
        }
        try
        {
            AtomicFile.Write(path, stream =>
            {
                using var text = new StreamWriter(stream, s_utf8, 1 << 16, leaveOpen: true);
                var writer = new LuaTableWriter(text, onProgress);
                switch (form)
                {
                    case Form.Lines:
                        writer.WriteEntries(root, "", 0);
                        break;
                    case Form.Global:
                        text.Write($"{tabName} = {{\n");
                        writer.WriteEntries(root, INDENT, 1);
                        text.Write("}\n");
                        break;
                    case Form.Local:
                        text.Write($"local {tabName} = {{\n");
                        writer.WriteEntries(root, INDENT, 1);
                        text.Write($"}}\nreturn {tabName}\n");
                        break;
                }
                onProgress?.Invoke(writer.m_written);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EncoderFallbackException)
        {
            string why = e is EncoderFallbackException ? "a text holds a lone UTF-16 surrogate, which has no UTF-8 form" : e.Message;
            throw new IOException($"CSharpLuaTable: writing {path} failed, the previous file is unchanged: {why}", e);
        }
    }

    /// <summary>The name becomes code in the file, so it must be a Lua name (dotted names for a global).</summary>
    private static void CheckTableName(string? name, Form form)
    {
        bool valid = !string.IsNullOrEmpty(name);
        if (valid)
        {
            foreach (string part in form == Form.Global ? name!.Split('.') : [name!])
            {
                valid &= part.Length > 0 && (char.IsAsciiLetter(part[0]) || part[0] == '_')
                    && part.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
            }
        }
        if (!valid)
        {
            throw new ArgumentException($"CSharpLuaTable: the table name '{name}' is not a Lua name (letters, digits and '_', not starting with a digit).", nameof(name));
        }
    }

    /// <summary>Values first, then child tables, each in map order; returns the value entries written below this node.</summary>
    private int WriteEntries(CSharpLuaTable node, string indent, int depth)
    {
        // The Ex forms start their root one level in.
        if (depth > LuaTableReader.MAX_DEPTH + 1)
        {
            throw new InvalidDataException($"CSharpLuaTable: the tree is nested deeper than {LuaTableReader.MAX_DEPTH} levels.");
        }
        int before = m_written;
        foreach ((string key, string value) in node.ValuesOrNull ?? s_noValues)
        {
            m_writer.Write(indent);
            WriteKey(key);
            m_writer.Write(" = ");
            WriteValue(value);
            m_writer.Write(",\n");
            if (++m_written % REPORT_EVERY == 0)
            {
                m_onProgress?.Invoke(m_written);
            }
        }
        string childIndent = indent + INDENT;
        foreach ((string key, CSharpLuaTable child) in node.TablesOrNull ?? s_noTables)
        {
            m_writer.Write(indent);
            if (depth == 0)
            {
                WriteTopLevelName(key);
            }
            else
            {
                WriteKey(key);
            }
            m_writer.Write(" = {\n");
            WriteEntries(child, childIndent, depth + 1);
            m_writer.Write(indent);
            m_writer.Write(depth == 0 ? "}\n" : "},\n");
        }
        int count = m_written - before;
        node.SetWritten(count);
        return count;
    }

    private void WriteKey(string key)
    {
        if (TryParseInteger(key, out long number))
        {
            m_writer.Write('[');
            WriteInteger(number);
            m_writer.Write(']');
        }
        else
        {
            m_writer.Write("[\"");
            WriteEscaped(key);
            m_writer.Write("\"]");
        }
    }

    /// <summary>
    /// Top-level tables are assignments: integer keys become Unknow_ and the number, plain names stay
    /// bare, and a name the reader could not take bare is written as a quoted key.
    /// </summary>
    private void WriteTopLevelName(string key)
    {
        if (TryParseInteger(key, out long number))
        {
            m_writer.Write("Unknow_");
            WriteInteger(number);
        }
        else if (IsBareName(key))
        {
            m_writer.Write(key);
        }
        else
        {
            WriteKey(key);
        }
    }

    private static bool IsBareName(string key)
    {
        if (key.Length == 0 || key.Contains("--", StringComparison.Ordinal))
        {
            return false;
        }
        foreach (char c in key)
        {
            if (LuaTableReader.IsDelimiter(c))
            {
                return false;
            }
        }
        return true;
    }

    private void WriteValue(string? value)
    {
        if (value is not null && TryParseInteger(value, out long number))
        {
            WriteInteger(number);
        }
        else if (value is not null && (value.Equals("true", StringComparison.OrdinalIgnoreCase) || value.Equals("false", StringComparison.OrdinalIgnoreCase)))
        {
            m_writer.Write(value);
        }
        else
        {
            m_writer.Write('"');
            WriteEscaped(value ?? "");
            m_writer.Write('"');
        }
    }

    private void WriteInteger(long number)
    {
        Span<char> digits = stackalloc char[20];
        number.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        m_writer.Write(digits[..length]);
    }

    private void WriteEscaped(string text)
    {
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            int stop = rest.IndexOfAny(s_needsEscape);
            if (stop < 0)
            {
                m_writer.Write(rest);
                return;
            }
            m_writer.Write(rest[..stop]);
            char c = rest[stop];
            switch (c)
            {
                case '"': m_writer.Write("\\\""); break;
                case '\\': m_writer.Write("\\\\"); break;
                case '\n': m_writer.Write("\\n"); break;
                case '\r': m_writer.Write("\\r"); break;
                case '\t': m_writer.Write("\\t"); break;
                default:
                    // Three digits, so that a digit after the escape cannot join it.
                    m_writer.Write('\\');
                    m_writer.Write(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    break;
            }
            rest = rest[(stop + 1)..];
        }
    }

    private static bool TryParseInteger(string text, out long number) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
}
