namespace Brimvale.Scripting;

/// <summary>
/// A Lua error that came back to the host: from a chunk, a call or a callback. The message keeps the
/// script's own position ("UI/Login:12: ...") and the text carries the Lua traceback after it.
/// </summary>
public sealed class LuaException : Exception
{
    private const string TRACEBACK_HEADER = "\nstack traceback:";

    public LuaException(string text, Exception? innerException = null)
        : base(text, innerException)
    {
        int at = text.IndexOf(TRACEBACK_HEADER, StringComparison.Ordinal);
        LuaMessage = at < 0 ? text : text[..at];
        LuaTraceback = at < 0 ? string.Empty : text[(at + 1)..];
    }

    /// <summary>The error message alone, without the traceback.</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and its lines, or empty when the error had no stack (a syntax error).</summary>
    public string LuaTraceback { get; }
}
