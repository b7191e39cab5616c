using Brimvale.Engine;
using Brimvale.Scripting;
using NLua;

namespace Brimvale.Script;

/// <summary>
/// The scripts' <c>print</c>: each call is one line of the log at information level (so it is in
/// Player.log and the in-game log viewer), with the file and line of the script that printed.
/// </summary>
internal static class ScriptPrint
{
    public const string PREFIX = "[print] ";

    private const string INSTALL = """
        local write = ...
        -- A sandbox without the debug library gives no position.
        local select, tostring, concat, getinfo = select, tostring, table.concat, debug and debug.getinfo
        print = function(...)
          local parts = {}
          for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
          local info = getinfo and getinfo(2, 'Sl')
          write(info and info.short_src or '', info and info.currentline or 0, concat(parts, '\t'))
        end
        """;

    public static void Install(LuaEnv env)
    {
        var install = (LuaFunction)env.DoString("return function(...) " + INSTALL + " end", "=print")[0]!;
        env.Call(install, (Action<string, long, string>)Write);
    }

    private static void Write(string chunk, long line, string text) =>
        Debug.Log(chunk.Length == 0 ? PREFIX + text : $"{PREFIX}{ScriptError.FileOf(chunk) ?? chunk}:{line}: {text}");
}
