using System.Collections;
using System.Text;
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Scripting;
using NLua;

namespace Brimvale.Script;

/// <summary>
/// Owns the one Lua environment: serves <c>require</c> from the cached sources of the package, loads
/// "Main", drives the scripts' lifecycle globals and holds the dispatcher every host event goes through.
/// </summary>
public partial class XLuaManager : SingletonMono<XLuaManager>
{
    /// <summary>Name of the bridge in its exception log lines.</summary>
    public const string BRIDGE_NAME = "xLua";

    /// <summary>The preference that, when non-zero, makes scripts load from the content folder (live reload).</summary>
    public const string PRELAYOUT_EDITOR = "PRELAYOUT_EDITOR";

    private const string LUA_ROOT = "Assets/Lua/";
    private const string MAIN_KEY = "Assets/Lua/Main";
    private static readonly byte[] s_missingModule = Encoding.UTF8.GetBytes("return 'null'");

    /// <summary>Script sources by module key ("Assets/Lua/UI/Login"), filled once from the package.</summary>
    public static Dictionary<string, byte[]> luaCacheBytesDic = [];

    private LuaEnv? m_pLuaEnv;
    private Action? m_pInit;
    private Action<float>? m_pUpdate;
    private bool m_updateStarted;
    private Action? m_pQuit;
    private Action? m_pDestory;
    private Action<bool>? m_pPause;
    private LuaFunction? m_pDispatcher;
    private bool m_initCompleted;
    private readonly RepeatedErrorLog m_updateErrors = new("Lua Update", exception => LogScriptError(exception));

    static XLuaManager() => FrameLoop.Resetting += () => mainFailed = false;

    /// <summary>Whether the main script failed to load and has not loaded since: the game cannot start.</summary>
    public static bool mainFailed { get; private set; }

    /// <summary>The environment, or null before <see cref="InitLuaEnv"/>.</summary>
    public LuaEnv? LuaEnv => m_pLuaEnv;

    /// <summary>The bridge-exception log line: the bridge's name, the message, then the stack trace.</summary>
    public static string ExceptionLine(Exception exception) =>
        $"{BRIDGE_NAME} exception : {exception.Message}\n {exception.StackTrace}";

    public void InitLuaEnv()
    {
        if (m_pLuaEnv != null)
        {
            return;
        }
        LuaContract contract = Settings.Current.ScriptSandbox == ExampleConfig.SANDBOX_CONTRACT
            ? ExampleConfig.Sandboxed(Application.persistentDataPath)
            : ExampleConfig.Contract;
        m_pLuaEnv = new LuaEnv(contract, Limits(Settings.Current));
        if (PlayerPrefs.GetInt(PRELAYOUT_EDITOR, 0) != 0)
        {
            m_pLuaEnv.AddLoader(CustomLoaderEditor);
        }
        else
        {
            m_pLuaEnv.AddLoader(CustomLoader);
        }
        m_pLuaEnv.AddBuildin("mime.core", BuiltinModule.MimeCore);
        m_pLuaEnv.AddBuildin("sproto.core", BuiltinModule.SprotoCore);
        m_pLuaEnv.AddBuildin("lpeg", BuiltinModule.Lpeg);
        m_pLuaEnv.AddBuildin("rapidjson", BuiltinModule.RapidJson);
        ScriptPrint.Install(m_pLuaEnv);
        Application.logMessageReceived += OnLogMessage;
    }

    /// <summary>Caches every Lua source of the bundle that holds "Main", then calls <paramref name="endCall"/>.</summary>
    public void LoadAllLua(Action? endCall)
    {
        IScriptAssets assets = IScriptAssets.Current
            ?? throw new InvalidOperationException("The asset manager must exist before the Lua sources are loaded.");
        assets.LoadAllAssetsAsync_lua<TextAsset>(MAIN_KEY,
            (path, asset) => luaCacheBytesDic.Add(path, asset.bytes),
            () => endCall?.Invoke());
    }

    /// <summary>Runs "require 'Main'" and takes the lifecycle globals; errors are logged and raised again.</summary>
    public void LoadMain()
    {
        try
        {
            if (m_pLuaEnv == null)
            {
                InitLuaEnv();
            }
            LuaEnv env = m_pLuaEnv!;
            env.DoString("require 'Main'", "chunk");
            Action? awake = env.GetGlobal<Action>("Awake");
            m_pInit = env.GetGlobal<Action>("Init");
            m_pUpdate = env.GetGlobal<Action<float>>("Update");
            m_pQuit = env.GetGlobal<Action>("Quit");
            m_pDestory = env.GetGlobal<Action>("Destory");
            m_pPause = env.GetGlobal<Action<bool>>("Pause");
            awake?.Invoke();
            m_initCompleted = true;
            mainFailed = false;
        }
        catch (Exception exception)
        {
            mainFailed = true;
            if (ScriptError.From(exception) is { } error)
            {
                // The script's report first, with its files; the host's stack below it, in the log file only.
                Debug.Write(LogType.Error, $"{BRIDGE_NAME} exception : {error.ToText()}", " " + exception.StackTrace);
                ScriptErrorScreen.Report(error);
            }
            else
            {
                Debug.LogError(ExceptionLine(exception));
            }
            throw;
        }
    }

    /// <summary>After the main script failed to load: runs it again (its changed files are read anew).
    /// False when it had not failed.</summary>
    internal bool RetryMain()
    {
        if (!mainFailed)
        {
            return false;
        }
        ScriptErrorScreen.current?.Dismiss();
        ScriptErrorScreen.ResetDismissed();
        try
        {
            LoadMain();
            Debug.Log("[LiveReload] the main script loads now: the game goes on");
        }
        catch (Exception)
        {
            // Logged and shown by LoadMain.
        }
        return true;
    }

    /// <summary>Logs a script error that no script handled, as its author reads it (files, lines, the Lua
    /// traceback; the host's stack in the log file only), and shows it over the game.</summary>
    internal static void LogScriptError(Exception exception)
    {
        if (ScriptError.From(exception) is not { } error)
        {
            Debug.LogException(exception);
            return;
        }
        Debug.Write(LogType.Exception, "Lua error: " + error.ToText(), error.HostStack);
        if (FrameLoop.isMainThread)
        {
            ScriptErrorScreen.Report(error);
        }
    }

    /// <summary>Called by the scripts with their dispatcher; a later call replaces it.</summary>
    public void SetDispathcLuaEventFunc(LuaFunction action) => m_pDispatcher = action;

    /// <summary>Sends one event (key first, then its arguments) to the dispatcher; dropped while there is none.</summary>
    public void DispathcLuaEvent(params object?[] args)
    {
        if (m_pDispatcher != null && m_pLuaEnv != null)
        {
            m_pLuaEnv.Call(m_pDispatcher, args);
        }
    }

    /// <summary>Runs a text as a chunk; an error is logged and goes no further.</summary>
    public void SafeDoString(string scriptContent)
    {
        Debug.Log("Check Lua Txt :  " + scriptContent);
        try
        {
            if (m_pLuaEnv == null)
            {
                throw new InvalidOperationException("There is no Lua environment to run the text in.");
            }
            m_pLuaEnv.DoString(scriptContent, "chunk");
        }
        catch (Exception exception)
        {
            Debug.LogError(ExceptionLine(exception));
        }
    }

    /// <summary>Forgets a loaded module so that the next <c>require</c> loads it again.</summary>
    public void UnloadModule(string module) =>
        // The name goes in as a quoted Lua string, so it can never become code.
        SafeDoString($"package.loaded[{LuaString(module)}] = nil");

    /// <summary>
    /// Disposes of the environment. From a script (the environment is running it) this is refused with
    /// an error to the script and a log line: closing the state under its own running frames would end the process.
    /// </summary>
    public void Dispose()
    {
        if (m_pLuaEnv is { IsRunning: true })
        {
            const string REFUSED = "XLuaManager.Dispose refused: a script asked to dispose the Lua environment it runs in; the environment stays open.";
            Debug.LogError(REFUSED);
            throw new InvalidOperationException(REFUSED);
        }
        try
        {
            m_pLuaEnv?.Dispose();
        }
        catch (Exception exception)
        {
            Debug.LogError(ExceptionLine(exception));
        }
    }

    /// <summary>Runtime loader: sources from the cache; a module that is not there loads as the string "null".</summary>
    public static byte[]? CustomLoader(ref string filepath)
    {
        if (ModulePath(ref filepath) is not string path)
        {
            return null;
        }
        string key = LUA_ROOT + path;
        if (luaCacheBytesDic.TryGetValue(key, out byte[]? source))
        {
            WarnIfNotUtf8(key, source);
            return source;
        }
        Debug.LogWarning($"Lua module {key} is not in the package; it loads as 'null'.");
        return s_missingModule;
    }

    /// <summary>Editor loader: sources from the data folder's "Lua" directory, the cache is not used.</summary>
    public static byte[]? CustomLoaderEditor(ref string filepath)
    {
        if (ModulePath(ref filepath) is not string path)
        {
            return null;
        }
        string file = Application.dataPath + "/Lua/" + path + ".txt";
        if (File.Exists(file))
        {
            byte[] source = File.ReadAllBytes(file);
            WarnIfNotUtf8(file, source);
            return source;
        }
        Debug.LogWarning($"Lua module file {file} does not exist; it loads as 'null'.");
        return s_missingModule;
    }

    /// <summary>Turns the module name into its path ("a.b" to "a/b"); null for the debugger's module, which no package holds.</summary>
    private static string? ModulePath(ref string filepath)
    {
        filepath = filepath.Replace('.', '/');
        return filepath.Contains("emmy_core", StringComparison.Ordinal) ? null : filepath;
    }

    protected override void Start() => StartCoroutine(CallInitWhenLoaded());

    /// <summary>The scripts' time and memory bounds from the settings; no time bound while a debugger holds the process.</summary>
    private static LuaLimits Limits(Settings settings) => new()
    {
        TimeLimit = System.Diagnostics.Debugger.IsAttached ? TimeSpan.Zero : TimeSpan.FromSeconds(settings.ScriptTimeLimitSeconds),
        MemoryLimit = settings.ScriptMemoryLimitMegabytes * (1L << 20),
    };

    protected override void Update()
    {
        try
        {
            if (m_pUpdate is not null && !m_updateStarted)
            {
                m_updateStarted = true;
                StartupLog.Milestone(StartupLog.FIRST_UPDATE);
            }
            m_pUpdate?.Invoke(Time.deltaTime);
            m_updateErrors.Succeeded();
        }
        catch (Exception exception)
        {
            // An error that comes back every frame is logged once, then counted.
            m_updateErrors.Failed(exception);
        }
        finally
        {
            m_pLuaEnv?.Tick();
        }
    }

    protected override void OnApplicationPause(bool pauseStatus) => m_pPause?.Invoke(pauseStatus);

    /// <summary>Calls "Quit". Unlike other singletons the host keeps its instance: what the scripts and the
    /// error forwarding do while the game shuts down ("Destory" comes later) must reach this host, not a new one.</summary>
    protected override void OnApplicationQuit() => m_pQuit?.Invoke();

    protected override void OnDisable() => m_pDestory?.Invoke();

    protected override void OnDestroy()
    {
        Application.logMessageReceived -= OnLogMessage;
        Reset();
        m_pLuaEnv?.Dispose();
    }

    private IEnumerator CallInitWhenLoaded()
    {
        while (!m_initCompleted)
        {
            yield return null;
        }
        try
        {
            m_pInit?.Invoke();
        }
        catch (Exception exception)
        {
            LogScriptError(exception);
        }
    }

    /// <summary>Script errors that host services log (a callback that raised) are shown too.</summary>
    private static void OnLogMessage(string message, string stackTrace, LogType type)
    {
        if (type is LogType.Exception or LogType.Error && FrameLoop.isMainThread && ScriptError.FromLog(message, stackTrace) is { } error)
        {
            ScriptErrorScreen.Report(error);
        }
    }

    private void Reset()
    {
        m_pInit = null;
        m_pUpdate = null;
        m_pQuit = null;
        m_pDestory = null;
        m_pPause = null;
    }

    private static string LuaString(string text)
    {
        var quoted = new StringBuilder("'");
        foreach (char c in text)
        {
            quoted.Append(c switch
            {
                '\'' => "\\'",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\0' => "\\0",
                _ => c.ToString(),
            });
        }
        return quoted.Append('\'').ToString();
    }

    /// <summary>Lua runs any bytes, but texts it hands to the host would be garbled: tell the author where.</summary>
    private static void WarnIfNotUtf8(string source, byte[] bytes)
    {
        var decoder = new UTF8Encoding(false, throwOnInvalidBytes: true);
        try
        {
            decoder.GetCharCount(bytes);
        }
        catch (DecoderFallbackException exception)
        {
            int at = Math.Clamp(exception.Index, 0, bytes.Length);
            int line = 1 + bytes.AsSpan(0, at).Count((byte)'\n');
            Debug.LogWarning($"Lua source {source} is not valid UTF-8 at line {line}.");
        }
    }
}
