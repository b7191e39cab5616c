/*
 * Takes XLuaManager from source loading to shutdown. LoadSources puts scripts into in-memory
 * assets and LoadAllLua brings them into the static byte cache; LoadMain then runs the main
 * script, whose global functions are called as frames, pauses and shutdown occur. Tests that need
 * no main script call InitLuaEnv or the loaders directly. The byte cache, the current script
 * assets and the log event are static, so the constructor and Dispose reset them around each test.
 */
using Brimvale.Engine;
using Brimvale.Script;
using Brimvale.Scripting;

namespace Brimvale.Game.Tests.Script;

public sealed class XLuaManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the engine scope
    /// exists before the assets are installed and the log is observed.
    /// </summary>
    private readonly EngineTestScope m_engine = new();
    private readonly MemoryScriptAssets m_assets = MemoryScriptAssets.Install();
    private readonly List<(LogType Type, string Message)> m_log = [];

    public XLuaManagerTests()
    {
        XLuaManager.luaCacheBytesDic.Clear();
        Application.logMessageReceived += OnLog;
    }

    /// <summary>
    /// The engine scope goes last, after the log handler is detached and the static state is
    /// cleared, so nothing here outlives the engine it was made with.
    /// </summary>
    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        XLuaManager.luaCacheBytesDic.Clear();
        IScriptAssets.Current = null;
        m_engine.Dispose();
    }

    private void OnLog(string message, string stackTrace, LogType type) => m_log.Add((type, message));

    private static XLuaManager Manager => XLuaManager.Instance;

    /// <summary>
    /// Adds the sources first, because LoadAllLua reads what is installed at the time of the call.
    /// The extension is not part of the cache key: Assets/Lua/Main.txt is stored as
    /// Assets/Lua/Main.
    /// </summary>
    private void LoadSources(params (string Path, string Source)[] sources)
    {
        foreach ((string path, string source) in sources)
        {
            m_assets.Add(path, source);
        }
        bool done = false;
        Manager.LoadAllLua(() => done = true);
        // The callback must have run by the time LoadAllLua returns, which lets the tests call
        // LoadMain straight away.
        Assert.True(done);
    }

    /// <summary>
    /// Gives the first result of the expression. The environment must exist already, through
    /// InitLuaEnv or LoadMain, and whole numbers arrive as long.
    /// </summary>
    private object? Eval(string expression) => Manager.LuaEnv!.DoString("return " + expression)[0];

    /// <summary>
    /// The loader rewrites the name in place, dots to slashes, and looks it up under Assets/Lua/. A
    /// missing module is served as source that returns the string 'null', so require succeeds
    /// instead of raising an error.
    /// </summary>
    [Theory]
    [InlineData("UI.Login", "UI/Login", "login source")]
    [InlineData("Main", "Main", "main source")]
    [InlineData("Nope.Missing", "Nope/Missing", "return 'null'")]
    public void Runtime_loader_serves_the_cache_by_module_key(string name, string expectedPath, string expectedSource)
    {
        XLuaManager.luaCacheBytesDic["Assets/Lua/UI/Login"] = "login source"u8.ToArray();
        XLuaManager.luaCacheBytesDic["Assets/Lua/Main"] = "main source"u8.ToArray();
        string path = name;
        byte[]? source = XLuaManager.CustomLoader(ref path);
        Assert.Equal(expectedPath, path);
        Assert.Equal(expectedSource, System.Text.Encoding.UTF8.GetString(source!));
    }

    /// <summary>
    /// A null source means the loader does not supply the module. The second case shows that a
    /// prefixed name is declined too, and that the path has been rewritten by then.
    /// </summary>
    [Fact]
    public void Emmy_core_is_declined_by_both_loaders()
    {
        string path = "emmy_core";
        Assert.Null(XLuaManager.CustomLoader(ref path));
        path = "tools.emmy_core";
        Assert.Null(XLuaManager.CustomLoaderEditor(ref path));
        Assert.Equal("tools/emmy_core", path);
    }

    [Fact]
    public void Require_reads_cached_sources_names_chunks_by_path_and_loads_missing_modules_as_null()
    {
        LoadSources(
            ("Assets/Lua/Main.txt", "Login = require 'UI.Login'\nGhost = require 'UI.Ghost'"),
            ("Assets/Lua/UI/Login.txt", "local M = {}\nfunction M.fail() error('bad password') end\nreturn M"));
        Manager.LoadMain();
        // The value is the string "null", not nil, so require also keeps it in package.loaded as a
        // loaded module.
        Assert.Equal("null", Eval("Ghost"));
        Assert.Equal("null", Eval("package.loaded['UI.Ghost']"));
        var error = Assert.Throws<LuaException>(() => Manager.LuaEnv!.DoString("Login.fail()"));
        // The function sits on the second line of its source, and the chunk is named by the module
        // path without folder prefix or extension.
        Assert.Equal("UI/Login:2: bad password", error.LuaMessage);
        Assert.Contains(m_log, l => l.Type == LogType.Warning && l.Message.Contains("Assets/Lua/UI/Ghost"));
    }

    [Fact]
    public void Editor_preference_reads_sources_from_the_data_folder_and_ignores_the_cache()
    {
        string data = Path.Combine(m_engine.persistentDataPath, "data");
        Directory.CreateDirectory(Path.Combine(data, "Lua", "UI"));
        File.WriteAllText(Path.Combine(data, "Lua", "Main.txt"), "Shop = require 'UI.Shop'");
        File.WriteAllText(Path.Combine(data, "Lua", "UI", "Shop.txt"), "return 'from the folder'");
        Application.dataPath = data;
        PlayerPrefs.SetInt("PRELAYOUT_EDITOR", 1);
        // The cached version conflicts with the file on purpose: if the cache were read, Shop
        // would be 'from the cache'.
        XLuaManager.luaCacheBytesDic["Assets/Lua/Main"] = "Shop = 'from the cache'"u8.ToArray();
        Manager.LoadMain();
        Assert.Equal("from the folder", Eval("Shop"));
        Assert.Equal("null", Eval("require 'UI.Absent'"));
    }

    /// <summary>
    /// LoadSources has already loaded once, so the second load adds Assets/Lua/Main to a cache that
    /// still holds that key.
    /// </summary>
    [Fact]
    public void Loading_the_sources_twice_fails_on_the_first_duplicate_key()
    {
        LoadSources(("Assets/Lua/Main.txt", "x = 1"));
        Assert.Throws<ArgumentException>(() => Manager.LoadAllLua(null));
    }

    [Fact]
    public void Lifecycle_globals_are_called_at_their_moments_in_order()
    {
        // Just the first two updates are noted, which keeps the expected list fixed however many
        // more the engine runs. The functions are found by exact global name, so Destory must keep
        // this spelling.
        LoadSources(("Assets/Lua/Main.txt", """
            local note = CS.Brimvale.Game.Tests.Script.LifecycleRecorder.Note
            local updates = 0
            function Awake() note('Awake') end
            function Init() note('Init') end
            function Update(dt) updates = updates + 1 if updates <= 2 then note(string.format('Update %.3f', dt)) end end
            function Pause(p) note('Pause ' .. tostring(p)) end
            function Quit() note('Quit') end
            function Destory() note('Destory') end
            """));
        LifecycleRecorder.Calls.Clear();
        XLuaManager manager = Manager;
        // This frame runs before any script is loaded and must leave no entry in the list.
        m_engine.RunFrame(0.05f);
        manager.LoadMain();
        // Awake has already run inside LoadMain. The first of these frames gives Update and then
        // Init, the second gives Update alone.
        m_engine.RunFrames(2, 0.05f);
        FrameLoop.SetApplicationPause(true);
        FrameLoop.SetApplicationPause(false);
        FrameLoop.Shutdown();
        Assert.Equal(["Awake", "Update 0.050", "Init", "Update 0.050", "Pause true", "Pause false", "Quit", "Destory"], LifecycleRecorder.Calls);
        Assert.Throws<ObjectDisposedException>(() => manager.LuaEnv!.DoString("return 1"));
    }

    [Fact]
    public void Init_waits_for_the_main_script_and_is_never_called_when_it_fails()
    {
        LoadSources(("Assets/Lua/Main.txt", "function Init() inited = true end\nlocal x = = 1"));
        XLuaManager manager = Manager;
        var error = Assert.Throws<LuaException>(manager.LoadMain);
        Assert.Contains("Main:2:", error.LuaMessage);
        m_engine.RunFrames(3);
        Assert.Null(Eval("inited"));
        // The exception names the chunk Main, while the logged text gives the full asset path, so
        // the two checks look for different prefixes.
        Assert.Contains(m_log, l => l.Type == LogType.Error && l.Message.StartsWith("xLua exception : ") && l.Message.Contains("Assets/Lua/Main.txt:2:"));
    }

    [Fact]
    public void An_error_in_Update_reaches_the_log_with_its_traceback_and_the_next_frame_runs()
    {
        LoadSources(("Assets/Lua/Main.txt", "frames = 0\nfunction Update(dt)\n  frames = frames + 1\n  if frames == 1 then error('first frame broke') end\nend"));
        Manager.LoadMain();
        m_engine.RunFrames(3);
        // The counter rises before the error is raised, so the failing first frame counts and
        // three frames give 3.
        Assert.Equal(3L, Eval("frames"));
        var logged = Assert.Single(m_log, l => l.Message.Contains("first frame broke"));
        Assert.Equal(LogType.Exception, logged.Type);
        Assert.Contains("Assets/Lua/Main.txt:4: first frame broke", logged.Message);
        Assert.Contains("stack traceback:", logged.Message);
    }

    [Fact]
    public void Events_before_the_dispatcher_is_set_are_dropped_and_later_ones_arrive_in_order()
    {
        // The dispatcher is set in Awake, which LoadMain calls. Using select with '#' counts the
        // arguments without stopping at a nil, as the length of a table might.
        LoadSources(("Assets/Lua/Main.txt", """
            events = {}
            function Awake()
              CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(function(key, ...)
                local parts = {}
                for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
                events[#events + 1] = tostring(key) .. ':' .. table.concat(parts, ',')
              end)
            end
            """));
        // Sent before there is a dispatcher, so it is dropped and not queued: it must be absent
        // from the joined list below.
        Manager.DispathcLuaEvent("EarlyEvent", 1);
        Manager.LoadMain();
        Manager.DispathcLuaEvent("IapPurchaseResult", "{\"result\":true}");
        Manager.DispathcLuaEvent(42, 1.5, true);
        Assert.Equal("IapPurchaseResult:{\"result\":true}|42:1.5,true", Eval("table.concat(events, '|')"));
    }

    [Fact]
    public void SafeDoString_logs_errors_without_raising_them()
    {
        Manager.InitLuaEnv();
        Manager.SafeDoString("error('kept inside')");
        // The text is logged before it runs, and the error then follows as a separate entry of
        // type Error.
        Assert.Contains(m_log, l => l.Type == LogType.Log && l.Message == "Check Lua Txt :  error('kept inside')");
        Assert.Contains(m_log, l => l.Type == LogType.Error && l.Message.StartsWith("xLua exception : [string \"chunk\"]:1: kept inside"));
    }

    [Fact]
    public void UnloadModule_makes_the_next_require_load_again_and_cannot_be_turned_into_code()
    {
        LoadSources(("Assets/Lua/Main.txt", "loads = 0"), ("Assets/Lua/UI/Login.txt", "loads = loads + 1 return {}"));
        Manager.LoadMain();
        // The second require is answered from package.loaded, so the counter is 1 here and reaches
        // 2 after the unload.
        Manager.LuaEnv!.DoString("require 'UI.Login' require 'UI.Login'");
        Manager.UnloadModule("UI.Login");
        Manager.LuaEnv.DoString("require 'UI.Login'");
        Assert.Equal(2L, Eval("loads"));
        Assert.Contains(m_log, l => l.Message == "Check Lua Txt :  package.loaded['UI.Login'] = nil");
        // Pasted unchanged between the quotes, this name would close the string, assign hacked and
        // comment out the rest. The global must stay nil.
        Manager.UnloadModule("x'] = nil; hacked = true --");
        Assert.Null(Eval("hacked"));
    }

    [Fact]
    public void The_four_built_in_modules_answer_from_the_scripts()
    {
        Manager.InitLuaEnv();
        // The raw string leaves the backslash escapes for Lua to read. The parentheses around
        // mime.b64 keep just its first result, so the later values stay in their places.
        object?[] results = Manager.LuaEnv!.DoString("""
            local lpeg = require 'lpeg'
            local mime = require 'mime.core'
            local json = require 'rapidjson'
            local sproto = require 'sproto.core'
            return lpeg.match(lpeg.C(lpeg.R('az')^1), 'garden42'), (mime.b64('garden')),
              json.encode(json.decode('{"seeds":[1,2]}')), sproto.unpack(sproto.pack('\1\0\0\0\0\0\0\0')) == '\1\0\0\0\0\0\0\0'
            """);
        Assert.Equal(new object?[] { "garden", "Z2FyZGVu", "{\"seeds\":[1,2]}", true }, results);
    }

    [Fact]
    public void A_source_that_is_not_utf8_is_named_with_its_line()
    {
        XLuaManager.luaCacheBytesDic["Assets/Lua/Old"] = [.. "x = 1\ny = '"u8, 0xC3, 0x28, .. "'\n"u8];
        string path = "Old";
        Assert.NotNull(XLuaManager.CustomLoader(ref path));
        Assert.Contains(m_log, l => l.Type == LogType.Warning && l.Message == "Lua source Assets/Lua/Old is not valid UTF-8 at line 2.");
    }

    [Fact]
    public void Destroying_the_manager_disposes_the_environment()
    {
        Manager.InitLuaEnv();
        // The environment is kept in a local because it is tested after its manager is gone;
        // Destroy takes effect during the next frame.
        LuaEnv env = Manager.LuaEnv!;
        EngineObject.Destroy(Manager);
        m_engine.RunFrame();
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }
}

/// <summary>
/// Receives the calls that the lifecycle script makes through its CS path, which needs a public
/// type. The list is static, so a test must clear it before recording.
/// </summary>
public static class LifecycleRecorder
{
    public static List<string> Calls { get; } = [];

    public static void Note(string call) => Calls.Add(call);
}
