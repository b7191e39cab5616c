using Brimvale.Engine;
using Brimvale.Script;
using Brimvale.Scripting;

namespace Brimvale.Game.Tests.Script;

/// <summary>
/// A game's scripts on the real script host, for driving host services from Lua as a game does. The
/// main script registers a dispatcher that records every event as one line: the key and each value
/// joined by '|' (tostring of each). Tests call host services from Lua with <see cref="Run"/>, let
/// frames pass, and read what the dispatcher received.
/// </summary>
/// <example>
/// using var host = ScriptHost.Start();
/// host.Run("CS.Brimvale.Script.SDKManager.Instance:IapPurchase('gem', 'Gems', '6')");
/// host.RunFrames(5);
/// Assert.Contains("IapPurchaseResult|{\"result\":true,...}", host.Received);
/// </example>
public sealed class ScriptHost : IDisposable
{
    private const string DISPATCHER = """
        local record = test_record
        local function dispatcher(key, ...)
            local parts = { tostring(key) }
            for i = 1, select('#', ...) do
                parts[#parts + 1] = tostring((select(i, ...)))
            end
            record(table.concat(parts, '|'))
        end
        CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(dispatcher)

        """;

    private static readonly List<string> s_received = [];

    private readonly EngineTestScope? m_engine;
    private readonly List<(LogType Type, string Message)> m_log = [];

    private ScriptHost(EngineTestScope? engine)
    {
        m_engine = engine;
        Application.logMessageReceived += OnLog;
    }

    /// <summary>What the dispatcher received, in order: "key|value|value".</summary>
    public IReadOnlyList<string> Received => s_received;

    /// <summary>Everything logged since the host started.</summary>
    public IReadOnlyList<(LogType Type, string Message)> Log => m_log;

    public LuaEnv Lua => XLuaManager.Instance.LuaEnv!;

    /// <summary>Called by the dispatcher (by reflection, so public).</summary>
    public static void Record(string line) => s_received.Add(line);

    /// <summary>Calls a script function from the host, as a host callback does.</summary>
    public static void Call(Action function) => function();

    /// <summary>
    /// Starts the script host with a main script (after the dispatcher set-up) and extra modules by path
    /// ("Assets/Lua/UI/Shop.txt"). With <paramref name="engine"/> null the host makes and owns a clean engine;
    /// pass the test's own scope when it sets up more (packages, SDK) first.
    /// </summary>
    public static ScriptHost Start(string main = "", EngineTestScope? engine = null, params (string Path, string Source)[] modules)
    {
        var host = new ScriptHost(engine is null ? new EngineTestScope() : null);
        s_received.Clear();
        XLuaManager.luaCacheBytesDic.Clear();
        MemoryScriptAssets assets = IScriptAssets.Current as MemoryScriptAssets ?? MemoryScriptAssets.Install();
        assets.Add("Assets/Lua/Main.txt", DISPATCHER + main);
        foreach ((string path, string source) in modules)
        {
            assets.Add(path, source);
        }
        XLuaManager.Instance.LoadAllLua(null);
        // Handed in as a value, so that the recorder works also where "CS" does not reach the tests' types (the sandbox).
        XLuaManager.Instance.InitLuaEnv();
        XLuaManager.Instance.LuaEnv!.SetGlobal("test_record", new Action<string>(Record));
        XLuaManager.Instance.LoadMain();
        return host;
    }

    /// <summary>Runs a chunk; a Lua error comes back as a <see cref="LuaException"/>.</summary>
    public object?[] Run(string chunk) => Lua.DoString(chunk, "test");

    /// <summary>Runs a chunk of the form "return expression" and gives its first value.</summary>
    public object? Eval(string expression) => Run("return " + expression)[0];

    public void RunFrames(int count, float realDeltaSeconds = 1f / 60f) => FrameLoop.RunFrames(count, realDeltaSeconds);

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        XLuaManager.luaCacheBytesDic.Clear();
        IScriptAssets.Current = null;
        s_received.Clear();
        m_engine?.Dispose();
    }

    private void OnLog(string message, string stackTrace, LogType type) => m_log.Add((type, message));
}
