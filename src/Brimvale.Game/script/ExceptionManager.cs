using System.Text.RegularExpressions;
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Script;

/// <summary>
/// Forwards engine errors (script errors included, since the engine logs them) to the scripts as one
/// event, and rewrites Lua traceback lines into file references.
/// </summary>
public class ExceptionManager : SingletonMono<ExceptionManager>
{
    public static readonly string luaPath = Directory.GetCurrentDirectory() + "/Assets/Lua/";
    public static readonly string pattern = @"(.*?):\d+: in ";
    public static readonly string template = "\tfile:{0}.txt:{1} in ";

    private static readonly TimeSpan s_regexTimeout = TimeSpan.FromSeconds(1);

    private string? m_exceptionToLuaCmd;
    private bool m_forwarding;

    /// <summary>Set by the scripts: the event name errors are sent under.</summary>
    public void SetExceptionCallback(string ac) => m_exceptionToLuaCmd = ac;

    /// <summary>Turns "\t[[UI.Login]]:12: in ..." lines of a Lua traceback into "\tfile:&lt;luaPath&gt;UI/Login.txt:12 in ...".
    /// Never raises: on a regular-expression failure it logs and returns the text unchanged.</summary>
    public static string AddPathToLuaLog(string luaLog)
    {
        if (luaLog.IndexOf("traceback:", StringComparison.Ordinal) <= 0)
        {
            return luaLog;
        }
        try
        {
            return Regex.Replace(luaLog, pattern, RewriteLine, RegexOptions.None, s_regexTimeout);
        }
        catch (Exception exception)
        {
            Debug.LogError(exception.Message);
            return luaLog;
        }
    }

    protected override void OnEnable() => Application.logMessageReceived += OnLogMessage;

    protected override void OnDisable() => Application.logMessageReceived -= OnLogMessage;

    private static string RewriteLine(Match match)
    {
        string[] pieces = match.Value.TrimStart('\t').Split(':');
        if (pieces.Length < 2)
        {
            return match.Value;
        }
        string file = pieces[0];
        Match bracketed = Regex.Match(file, @"\[\[([^\]]+)\]\]", RegexOptions.None, s_regexTimeout);
        if (bracketed.Success)
        {
            file = bracketed.Groups[1].Value;
        }
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, luaPath + file.Replace('.', '/'), pieces[1]);
    }

    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        if (type is LogType.Warning or LogType.Log || m_exceptionToLuaCmd == null || XLuaManager.IsNull())
        {
            return;
        }
        string command = m_exceptionToLuaCmd;
        if (!FrameLoop.isMainThread)
        {
            // Errors logged on other threads (SDK callbacks) reach the scripts on the main thread.
            FrameLoop.synchronizationContext.Post(_ => Forward(command, message, stackTrace), null);
            return;
        }
        Forward(command, message, stackTrace);
    }

    private void Forward(string command, string message, string stackTrace)
    {
        // An error raised while the scripts handle an error must not start an endless chain of events.
        if (m_forwarding || XLuaManager.IsNull())
        {
            return;
        }
        m_forwarding = true;
        try
        {
            XLuaManager.Instance.DispathcLuaEvent(command, message, stackTrace);
        }
        catch (Exception exception)
        {
            // Logged while forwarding is still on, so this error is not sent to the same handler again.
            ScriptError? error = ScriptError.From(exception);
            Debug.LogError($"The scripts' handler of the error event \"{command}\" failed: {error?.ToText() ?? exception.ToString()}");
            if (error is not null)
            {
                ScriptErrorScreen.Report(error);
            }
        }
        finally
        {
            m_forwarding = false;
        }
    }
}
