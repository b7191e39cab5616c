using System.Text;
using Brimvale.Services;
using Newtonsoft.Json;

namespace Brimvale.Game.Tests.Services;

/// <summary>
/// A tree as one line, in map order: values as key=value with bare text when it is plain, tables
/// as key={...}. Keys or values with other characters are shown as JSON strings.
/// </summary>
internal static class LuaTableDump
{
    public static string Of(CSharpLuaTable table)
    {
        var text = new StringBuilder();
        Write(table, text);
        return text.ToString();
    }

    private static void Write(CSharpLuaTable table, StringBuilder text)
    {
        text.Append('{');
        bool first = true;
        foreach ((string key, string value) in table.Value)
        {
            Separate(text, ref first);
            text.Append(Show(key)).Append('=').Append(Show(value));
        }
        foreach ((string key, CSharpLuaTable child) in table.Table)
        {
            Separate(text, ref first);
            text.Append(Show(key)).Append('=');
            Write(child, text);
        }
        text.Append('}');
    }

    private static void Separate(StringBuilder text, ref bool first)
    {
        if (!first)
        {
            text.Append(' ');
        }
        first = false;
    }

    private static string Show(string text) =>
        text.Length > 0 && text.All(c => char.IsLetterOrDigit(c) || c is '_' or '.' or '-' or '+')
            ? text
            : JsonConvert.ToString(text);
}
