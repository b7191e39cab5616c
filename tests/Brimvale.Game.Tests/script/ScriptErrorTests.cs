/*
 * Runs scripts that raise errors and checks what reaches the log and the error screen. Tests start
 * scripts through ScriptHost, or through XLuaManager with files on disk where LiveReload takes
 * part, let frames pass, then read the live screen through Shown and the logged entries. The
 * screen, the version info, the language and the log event are static, so the constructor sets the
 * development marker again for each test. A host that is handed m_engine does not own it: the host
 * goes when the test method ends, the engine afterwards in Dispose.
 */
using Brimvale.Boot;
using Brimvale.Engine;
using Brimvale.Game.Tests.Services;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

/// <summary>
/// What a script author sees of an error no script handled: the log line with files and lines and
/// the Lua traceback (the host's stack apart), the error screen over the game in development builds
/// (copy, dismiss, cleared by a reload of the fixed file), the short notice in release builds; and
/// the scripts' print in the log.
/// </summary>
public sealed class ScriptErrorTests : IDisposable
{
    private const string BROKEN = """
        local Broken = {}

        function Broken.step(n)
          local t = nil
          return t.field + n
        end

        return Broken
        """;

    private readonly EngineTestScope m_engine = new();

    public ScriptErrorTests()
    {
        ComponentRegistry.AddAssembly(typeof(GameEntry).Assembly);
        // A vesk equal to the configured marker gives the development screen; the release test
        // overwrites it with "release" before it starts its host.
        GameDefine.VersionInfo.m_localCfg = new AppCfg { vesk = Settings.Current.DebugMarker };
    }

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void An_error_in_Update_is_logged_with_files_and_shown_once_with_its_source()
    {
        using var host = ScriptHost.Start("local Broken = require 'Demo.Broken'\nfunction Update(dt) Broken.step(1) end", m_engine, ("Assets/Lua/Demo/Broken.txt", BROKEN));
        // More than one frame runs so that an Update raising again would leave a second Exception
        // entry and fail the Single check below.
        host.RunFrames(3);

        ScriptErrorScreen screen = Shown();
        Assert.Equal("Assets/Lua/Demo/Broken.txt", screen.error!.File);
        Assert.Equal(5, screen.error.Line);
        Assert.Contains("attempt to index a nil value (local 't')", screen.error.Message);
        Assert.Contains((5, "  return t.field + n"), screen.error.Source);
        // The source excerpt reaches at least three lines above the failing one, and a blank line
        // is kept as an empty string, so numbers and text stay aligned.
        Assert.Contains((2, string.Empty), screen.error.Source);
        Assert.Contains("Assets/Lua/Demo/Broken.txt:5: in function 'Demo.Broken.step'", screen.error.Traceback);
        Assert.Matches("Assets/Lua/Main.txt:\\d+: in function 'Update'", screen.error.Traceback);
        Assert.DoesNotContain("bridge", screen.error.Traceback);
        Assert.Contains("> ", screen.shownText);
        Assert.Contains("stack traceback:", screen.shownText);

        (LogType type, string message) = Assert.Single(host.Log, l => l.Type == LogType.Exception);
        Assert.StartsWith("Lua error: Assets/Lua/Demo/Broken.txt:5: attempt to index a nil value", message);
        // .NET stack frames are printed with the prefix "   at ", so its absence shows that the
        // host's stack is not mixed into the message.
        Assert.DoesNotContain("   at ", message);
        Assert.Contains("stack traceback:", message);
    }

    [Fact]
    public void C_copies_the_report_and_Escape_dismisses_it_for_good()
    {
        using var host = ScriptHost.Start("local Broken = require 'Demo.Broken'\nfunction Update(dt) Broken.step(1) end", m_engine, ("Assets/Lua/Demo/Broken.txt", BROKEN));
        host.RunFrames(2);
        ScriptErrorScreen screen = Shown();

        Press(KeyCode.C);
        Assert.Equal(screen.error!.ToText(), GUIUtility.systemCopyBuffer);
        Assert.StartsWith("Assets/Lua/Demo/Broken.txt:5: attempt to index a nil value", GUIUtility.systemCopyBuffer);

        Press(KeyCode.Escape);
        // The broken Update is still loaded, so these frames give the error the chance to bring
        // the screen back. Both the static reference and the scene are then checked, since either
        // could outlive the other.
        host.RunFrames(5);
        Assert.Null(ScriptErrorScreen.current);
        Assert.Empty(EngineObject.FindObjectsOfType<ScriptErrorScreen>());
    }

    [Fact]
    public void A_module_that_fails_to_load_at_boot_shows_its_line_and_the_game_does_not_pass_for_started()
    {
        // The syntax error leaves Start as an exception from LoadMain, so there is no host and no
        // frame has run: the screen must already be up by the time the exception arrives.
        Assert.Throws<Scripting.LuaException>(() => ScriptHost.Start("local Broken = require 'Demo.Broken'", m_engine, ("Assets/Lua/Demo/Broken.txt", "local x = = 1")));

        Assert.True(XLuaManager.mainFailed);
        ScriptErrorScreen screen = Shown();
        Assert.Equal("Assets/Lua/Demo/Broken.txt", screen.error!.File);
        Assert.Equal(1, screen.error.Line);
        Assert.Contains("unexpected symbol near '='", screen.error.Message);
        Assert.Equal([(1, "local x = = 1")], screen.error.Source);
    }

    [Fact]
    public void Under_live_reload_fixing_the_file_runs_the_main_script_again_and_clears_the_screen()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(content["Lua/Demo"]);
        File.WriteAllText(content["Lua/Main.txt"], "local Broken = require 'Demo.Broken'\nfunction Awake() CS.Brimvale.Engine.Debug.Log('awake ' .. Broken.value) end");
        File.WriteAllText(content["Lua/Demo/Broken.txt"], "return { value = = 1 }");
        Application.dataPath = content.Path;
        PlayerPrefs.SetInt("PRELAYOUT_EDITOR", 1);
        using LiveReload reload = LiveReload.Start(content.Path);
        var log = new List<string>();
        Application.logMessageReceived += (message, _, _) => log.Add(message);

        XLuaManager.Instance.InitLuaEnv();
        Assert.ThrowsAny<Exception>(() => XLuaManager.Instance.LoadMain());
        // With scripts read from the content folder the error names the full path on disk, not an
        // "Assets/Lua/..." path as with the in-memory modules.
        Assert.Equal(Path.GetFullPath(content["Lua/Demo/Broken.txt"]), Shown().error!.File);

        File.WriteAllText(content["Lua/Demo/Broken.txt"], "return { value = 2 }");
        // Apply is called by the test itself, right after the write. The main script never got
        // past its require before, so "awake 2" can only come from a new run that loaded the
        // corrected module; the flag and the log are checked at once, the screen after one more
        // frame.
        reload.Apply(content["Lua/Demo/Broken.txt"]);

        Assert.False(XLuaManager.mainFailed);
        Assert.Contains("awake 2", log);
        m_engine.RunFrame();
        Assert.Null(ScriptErrorScreen.current);
    }

    [Fact]
    public void Under_live_reload_a_reload_of_the_file_that_raised_clears_the_screen()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(content["Lua/Demo"]);
        File.WriteAllText(content["Lua/Main.txt"], "local Broken = require 'Demo.Broken'\nfunction Update(dt) Broken.step(1) end");
        File.WriteAllText(content["Lua/Demo/Broken.txt"], BROKEN);
        Application.dataPath = content.Path;
        PlayerPrefs.SetInt("PRELAYOUT_EDITOR", 1);
        using LiveReload reload = LiveReload.Start(content.Path);
        XLuaManager.Instance.InitLuaEnv();
        // Unlike the boot failure, loading succeeds here: the module is valid Lua and raises only
        // when a frame calls Update.
        XLuaManager.Instance.LoadMain();
        m_engine.RunFrame();
        m_engine.RunFrame();
        Assert.Equal(5, Shown().error!.Line);

        File.WriteAllText(content["Lua/Demo/Broken.txt"], BROKEN.Replace("local t = nil", "local t = { field = 1 }", StringComparison.Ordinal));
        reload.Apply(content["Lua/Demo/Broken.txt"]);
        m_engine.RunFrame();
        m_engine.RunFrame();

        Assert.Null(ScriptErrorScreen.current);
    }

    [Theory]
    [InlineData("ChineseSimplified", "出了点问题", "退出游戏")]
    [InlineData("English", "Something went wrong", "Quit")]
    public void A_release_build_shows_a_short_notice_in_the_players_language_with_a_way_out(string language, string notice, string button)
    {
        GameDefine.VersionInfo.m_localCfg = new AppCfg { vesk = "release" };
        LocalizationManager.curLanguage = language;
        using var host = ScriptHost.Start("function Init() error('init failed') end", m_engine);
        host.RunFrames(3);
        // Reset before the assertions, so that a failing one does not leave the static language
        // set for later tests. The screen's text has to be built by now, during the frames above.
        LocalizationManager.curLanguage = null;

        ScriptErrorScreen screen = Shown();
        Assert.False(screen.isDevelopment);
        Assert.StartsWith(notice, screen.shownText);
        Assert.DoesNotContain("init failed", screen.shownText);
        Assert.Contains(EngineObject.FindObjectsOfType<Engine.UI.Text>(), t => t.text == button);
        // The notice hides the script's message from the player, but the log must still carry it
        // in full, with the file.
        Assert.Contains(host.Log, l => l.Type == LogType.Exception && l.Message.StartsWith("Lua error: Assets/Lua/Main.txt:", StringComparison.Ordinal) && l.Message.Contains("init failed", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_in_a_host_callback_is_shown_too()
    {
        using var host = ScriptHost.Start("", m_engine);
        host.Run("CS.Brimvale.Engine.GameObject('b'):AddComponent(typeof(CS.Brimvale.Engine.UI.Button)).onClick:AddListener(function() error('clicked badly') end)");
        // The listener's error must stop at the host's callback: if it came back through Invoke,
        // Run would throw a LuaException and end the test here. No frame runs before the screen is
        // checked.
        host.Run("CS.Brimvale.Engine.GameObject.Find('b'):GetComponent(typeof(CS.Brimvale.Engine.UI.Button)).onClick:Invoke()");

        // The whole log is the failure message, so a missing screen can be explained from the test
        // output.
        Assert.True(ScriptErrorScreen.current is not null, string.Join("\n", host.Log.Select(l => l.Type + " " + l.Message)));
        Assert.Contains("clicked badly", Shown().error!.Message);
    }

    [Fact]
    public void An_error_in_the_handler_of_the_error_event_is_logged_once_with_its_traceback()
    {
        using var host = ScriptHost.Start("require 'Demo.Errors'", m_engine, ("Assets/Lua/Demo/Errors.txt", """
            CS.Brimvale.Script.ExceptionManager.Instance:SetExceptionCallback('OnLuaError')
            CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(function(key, message)
              if key == 'OnLuaError' then local none = nil; return none.handled end
            end)
            """));
        host.RunFrames(1);

        Debug.LogError("something broke");
        // If the handler's failure were itself sent to the handler, it would fail again and be
        // logged again; the frames leave room for that and Single would catch it.
        host.RunFrames(2);

        (LogType _, string logged) = Assert.Single(host.Log, l => l.Message.Contains("handler of the error event", StringComparison.Ordinal));
        Assert.Contains("\"OnLuaError\" failed: Assets/Lua/Demo/Errors.txt:3: attempt to index a nil value (local 'none')", logged);
        Assert.Contains("stack traceback:", logged);
    }

    [Theory]
    [InlineData("print('a', 1, nil, true)", "[print] Assets/Lua/Demo/Printer.txt:1: a\t1\tnil\ttrue")]
    [InlineData("coroutine.wrap(function()\n  print('in a coroutine')\nend)()", "[print] Assets/Lua/Demo/Printer.txt:2: in a coroutine")]
    [InlineData("local t = setmetatable({}, { __tostring = function() return 'shown' end }) print(t)", "[print] Assets/Lua/Demo/Printer.txt:1: shown")]
    public void Print_writes_one_info_line_with_the_file_and_line(string printer, string line)
    {
        using var host = ScriptHost.Start("require 'Demo.Printer'", m_engine, ("Assets/Lua/Demo/Printer.txt", printer));

        Assert.Contains((LogType.Log, line), host.Log);
    }

    [Fact]
    public void Print_in_a_sandbox_without_the_debug_library_still_logs_its_values()
    {
        var log = new List<string>();
        void OnLog(string message, string stackTrace, LogType type) => log.Add(message);
        Application.logMessageReceived += OnLog;
        // A bare environment without ScriptHost, so print has to be installed by hand. The chunk
        // has a name, yet the expected line holds only the values, with no file or line.
        using var env = new Scripting.LuaEnv(ExampleConfig.Sandboxed(Path.GetTempPath()));
        ScriptPrint.Install(env);

        env.DoString("print('hi', 2)", "=Demo/X");

        Application.logMessageReceived -= OnLog;
        Assert.Contains("[print] hi\t2", log);
    }

    /// <summary>
    /// Gives the live screen, not a copy, and fails the test if none is up or it holds no error;
    /// callers rely on that when they write error!.
    /// </summary>
    private static ScriptErrorScreen Shown()
    {
        ScriptErrorScreen? screen = ScriptErrorScreen.current;
        Assert.NotNull(screen);
        Assert.NotNull(screen.error);
        return screen;
    }

    /// <summary>
    /// The key stays down for one whole frame and is up for another, so each call is a complete
    /// press. Scripts run in both frames too, so a broken Update may raise again meanwhile.
    /// </summary>
    private void Press(KeyCode key)
    {
        Input.feed.SetKey(key, true);
        m_engine.RunFrame();
        Input.feed.SetKey(key, false);
        m_engine.RunFrame();
    }
}
