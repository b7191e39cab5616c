using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Brimvale.Engine;
using Brimvale.Scripting;

namespace Brimvale.Script;

/// <summary>
/// A script error as its author reads it: the message, the file and line it was raised at, the Lua
/// traceback with the files the modules came from (the content file under live reload, the package
/// path otherwise), the source lines around that line; the host's stack kept apart, for the log only.
/// </summary>
internal sealed partial class ScriptError
{
    private const int CONTEXT_LINES = 3;
    private const string EDITOR_PREFERENCE = "PRELAYOUT_EDITOR";
    private static readonly string s_exceptionName = typeof(LuaException).FullName + ": ";

    private ScriptError(string headline, string message, string? file, int line, string traceback, IReadOnlyList<(int Line, string Text)> source, string hostStack)
    {
        Headline = headline;
        Message = message;
        File = file;
        Line = line;
        Traceback = traceback;
        Source = source;
        HostStack = hostStack;
    }

    /// <summary>The error's text as raised, with file paths for module names.</summary>
    public string Headline { get; }

    /// <summary>The error's text without the position of <see cref="File"/> and <see cref="Line"/> in front.</summary>
    public string Message { get; }

    /// <summary>The script file the error was raised in, or null when it came from no script file (a chunk of text).</summary>
    public string? File { get; }

    /// <summary>The line in <see cref="File"/>; 0 when unknown.</summary>
    public int Line { get; }

    /// <summary>"stack traceback:" and the script's frames, with file paths; the bridge's own frames left out.</summary>
    public string Traceback { get; }

    /// <summary>The lines of <see cref="File"/> around <see cref="Line"/>, numbered.</summary>
    public IReadOnlyList<(int Line, string Text)> Source { get; }

    /// <summary>The host's stack at the point the error reached it.</summary>
    public string HostStack { get; }

    /// <summary>The script error inside <paramref name="exception"/> (itself, or an exception it wraps); null when it holds none.</summary>
    public static ScriptError? From(Exception exception)
    {
        for (Exception? e = exception; e is not null; e = e.InnerException)
        {
            if (e is LuaException lua)
            {
                return Parse(lua.LuaMessage, lua.LuaTraceback, exception.StackTrace ?? lua.StackTrace ?? string.Empty);
            }
            if (e is not (TargetInvocationException or AggregateException or TypeInitializationException))
            {
                break;
            }
        }
        return null;
    }

    /// <summary>The script error in a log entry of a <see cref="LuaException"/> (the entry's stack is the
    /// exception's full text); null for any other entry.</summary>
    public static ScriptError? FromLog(string message, string stackTrace)
    {
        string text = stackTrace.Contains(s_exceptionName, StringComparison.Ordinal) ? stackTrace : message;
        int at = text.IndexOf(s_exceptionName, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        string rest = text[(at + s_exceptionName.Length)..];
        // The exception's own text ends where .NET's rendering of inner exceptions and frames begins.
        Match end = HostPart().Match(rest);
        string lua = end.Success ? rest[..end.Index] : rest;
        string host = end.Success ? rest[end.Index..].TrimStart('\n') : string.Empty;
        var parsed = new LuaException(lua);
        return Parse(parsed.LuaMessage, parsed.LuaTraceback, host);
    }

    /// <summary>The whole report as text: what the log shows and the clipboard gets.</summary>
    public string ToText()
    {
        var text = new StringBuilder();
        text.Append(Headline).Append('\n');
        foreach ((int line, string source) in Source)
        {
            text.Append(line == Line ? "> " : "  ").Append(line.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(5)).Append("  ").Append(source).Append('\n');
        }
        if (Traceback.Length > 0)
        {
            text.Append(Traceback).Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }

    private static ScriptError Parse(string luaMessage, string luaTraceback, string hostStack)
    {
        // A failed require nests the module's own message ("Game/Broken:3: ...") inside the caller's:
        // the innermost position in a script file is where the author has to look.
        string? file = null;
        string? module = null;
        int line = 0;
        Match? chosen = null;
        foreach (Match match in Position().Matches(luaMessage))
        {
            string chunk = match.Groups["chunk"].Value;
            string? path = FileOf(chunk);
            if (chosen is not null && path is null)
            {
                continue;
            }
            chosen = match;
            file = path;
            module = path is null ? null : chunk;
            line = int.Parse(match.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (file is null)
        {
            line = 0;
        }
        // The position shown apart is taken off the front of the message; nested ones stay in it.
        string message = chosen is { Index: 0 } && file is not null ? luaMessage[chosen.Length..].Trim() : luaMessage.Trim();
        return new ScriptError(WithFiles(luaMessage.Trim()), WithFiles(message), file, line, AuthorTraceback(luaTraceback), SourceAround(module, line), hostStack);
    }

    /// <summary>The file a chunk came from, or null when no script module has that name.</summary>
    internal static string? FileOf(string chunk)
    {
        if (chunk.StartsWith('['))
        {
            return null;
        }
        if (PlayerPrefs.GetInt(EDITOR_PREFERENCE, 0) != 0)
        {
            string file = Path.GetFullPath(Application.dataPath + "/Lua/" + chunk + ".txt");
            return System.IO.File.Exists(file) ? file : null;
        }
        return XLuaManager.luaCacheBytesDic.ContainsKey("Assets/Lua/" + chunk) ? "Assets/Lua/" + chunk + ".txt" : null;
    }

    private static string[]? SourceOf(string module)
    {
        if (PlayerPrefs.GetInt(EDITOR_PREFERENCE, 0) != 0)
        {
            string file = Application.dataPath + "/Lua/" + module + ".txt";
            return System.IO.File.Exists(file) ? System.IO.File.ReadAllLines(file) : null;
        }
        return XLuaManager.luaCacheBytesDic.TryGetValue("Assets/Lua/" + module, out byte[]? bytes)
            ? Encoding.UTF8.GetString(bytes).Split('\n').Select(l => l.TrimEnd('\r')).ToArray()
            : null;
    }

    private static List<(int, string)> SourceAround(string? module, int line)
    {
        var lines = new List<(int, string)>();
        if (module is null || line <= 0 || SourceOf(module) is not string[] source)
        {
            return lines;
        }
        for (int i = Math.Max(1, line - CONTEXT_LINES); i <= Math.Min(source.Length, line + CONTEXT_LINES); i++)
        {
            lines.Add((i, source[i - 1].Replace("\t", "    ", StringComparison.Ordinal)));
        }
        return lines;
    }

    /// <summary>The traceback with file paths for module names; the bridge's frames are host internals and are left out.</summary>
    private static string AuthorTraceback(string traceback)
    {
        if (traceback.Length == 0)
        {
            return traceback;
        }
        IEnumerable<string> lines = traceback.Split('\n').Where(l => !l.TrimStart('\t').StartsWith("bridge", StringComparison.Ordinal));
        return WithFiles(string.Join('\n', lines));
    }

    /// <summary>Every "module:line" of a script module in <paramref name="text"/> as "file:line".</summary>
    private static string WithFiles(string text) =>
        Position().Replace(text, m => FileOf(m.Groups["chunk"].Value) is string file ? $"{file}:{m.Groups["line"].Value}:" : m.Value);

    [GeneratedRegex("(?<chunk>\\[string \"[^\"\\n]*\"\\]|[^\\s:<>\"'\\[\\]()]+):(?<line>\\d+):")]
    private static partial Regex Position();

    [GeneratedRegex("\\n ---> |\\n   at |\\n   --- End of")]
    private static partial Regex HostPart();
}
