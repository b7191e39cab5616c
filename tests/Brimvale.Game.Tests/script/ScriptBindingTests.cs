/*
 * Checks the seam between host objects and Lua: member filtering, the tables LuaBinder builds, the
 * life cycle LuaBridge drives, and the way ExceptionManager passes logged errors to scripts. The
 * tests share the static XLuaManager, whose environment is made when Env is first read, while
 * EngineTestScope supplies the engine and its frames. Engine log lines are collected in m_log,
 * because some failures are logged and not thrown. Tests about a missing environment must not
 * touch Env or Eval.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Script;
using NLua;

namespace Brimvale.Game.Tests.Script;

public sealed class ScriptBindingTests : IDisposable
{
    private readonly EngineTestScope m_engine = new();
    private readonly List<(LogType Type, string Message)> m_log = [];

    public ScriptBindingTests()
    {
        // The cache is static and outlives a test, so entries left by an earlier one are dropped
        // first.
        XLuaManager.luaCacheBytesDic.Clear();
        Application.logMessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static: without this, the finished test object would stay referenced and go
        // on collecting messages.
        Application.logMessageReceived -= OnLog;
        m_engine.Dispose();
    }

    private void OnLog(string message, string stackTrace, LogType type) => m_log.Add((type, message));

    private static Scripting.LuaEnv Env
    {
        get
        {
            // Runs on each read. The tests set globals in one call and use them in the next, so a
            // repeated call has to leave the existing environment in place.
            XLuaManager.Instance.InitLuaEnv();
            return XLuaManager.Instance.LuaEnv!;
        }
    }

    /// <summary>
    /// Gives only the first returned value, so the chunk has to return one.
    /// </summary>
    private static object? Eval(string chunk) => Env.DoString(chunk)[0];

    [Theory]
    [InlineData("return group.alpha", true)]
    [InlineData("group.blocksRaycasts = false return group.blocksRaycasts", true)]
    [InlineData("return group.interactable", false)]
    public void Scripts_see_only_the_allowed_members_of_a_canvas_group(string chunk, bool allowed)
    {
        var group = new GameObject("Panel").AddComponent<CanvasGroup>();
        Env.SetGlobal("group", group);

        if (allowed)
        {
            // An allowed member passes by not throwing; its value is not compared.
            Env.DoString(chunk);
        }
        else
        {
            var error = Assert.Throws<Scripting.LuaException>(() => Env.DoString(chunk));
            Assert.Contains("interactable is not exposed to scripts", error.LuaMessage);
        }
    }

    /// <summary>
    /// The first row shows that a component keyed "RectTransform" leaves out the Trans entry; the
    /// last shows that a component keyed "Go" adds no further entry to the table.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Image", "RectTransform" }, "Go,Image,RectTransform")]
    [InlineData(new[] { "Image" }, "Go,Image,Trans")]
    [InlineData(new[] { "Image", "Go" }, "Go,Image,Trans")]
    public void View_table_holds_the_bound_components_the_object_and_its_transform(string[] componentKeys, string expectedKeys)
    {
        var template = new GameObject("Template");
        var button = new GameObject("Button", typeof(RectTransform));
        var image = button.AddComponent<Image>();
        var binder = template.AddComponent<LuaBinder>();
        // All keys are bound to the same Image, so which entries appear depends on the key text
        // and not on the type of the component.
        binder.m_bindGameObjects.Add(new LuaBinder.BindGameObject
        {
            m_key = "Buy",
            m_go = button,
            m_components = componentKeys.Select(k => new LuaBinder.BindComponent { m_key = k, m_target = image }).ToArray(),
        });
        Env.SetGlobal("view", binder.BindView());
        // pairs has no fixed order, so the keys are sorted before they are joined and compared.
        Assert.Equal(expectedKeys, Eval("local keys = {} for k in pairs(view.Buy) do keys[#keys + 1] = k end table.sort(keys) return table.concat(keys, ',')"));
        Assert.Equal("Button", Eval("return view.Buy.Go.name"));
        Assert.Equal(true, Eval("return view.Buy.Image ~= nil"));
        if (expectedKeys.Split(',').Contains("Trans"))
        {
            // rawequal ignores any __eq metamethod, so both paths must yield the very same Lua
            // value for the transform.
            Assert.Equal(true, Eval("return rawequal(view.Buy.Trans, view.Buy.Go.transform)"));
        }
    }

    [Fact]
    public void A_later_entry_with_the_same_key_replaces_the_earlier()
    {
        var binder = new GameObject("Template").AddComponent<LuaBinder>();
        binder.m_bindGameObjects.Add(new LuaBinder.BindGameObject { m_key = "Slot", m_go = new GameObject("first") });
        binder.m_bindGameObjects.Add(new LuaBinder.BindGameObject { m_key = "Slot", m_go = new GameObject("second") });
        Env.SetGlobal("view", binder.BindView());
        Assert.Equal("second", Eval("return view.Slot.Go.name"));
    }

    [Fact]
    public void View_is_none_before_the_environment_exists_and_Dispose_is_not_implemented()
    {
        var binder = new GameObject("Template").AddComponent<LuaBinder>();
        // Reads the binder directly, since going through Env would create the environment whose
        // absence is tested.
        Assert.Null(binder.BindView());
        Assert.Throws<NotImplementedException>(binder.Dispose);
    }

    /// <summary>
    /// The script side of the bridge. Each step writes a line to calls, so the whole life cycle can
    /// be compared as one string. CreateInst names instances by a counter on Mover ("mover1"
    /// first), stores them in luaMonoMap under the class and returns only the name, by which the
    /// host has to look the instance up. Members missing on an instance are sought in Instance,
    /// then in Mover.
    /// </summary>
    private const string MOVER_CLASS = """
        luaMonoMap = {}
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        local Instance = {}
        Instance.__index = Instance
        function Instance:LinkValue(k, v) note('LinkValue ' .. k .. ' ' .. v) end
        function Instance:Awake() note('Awake owner=' .. self.owner.ScriptName) end
        function Instance:OnDistroy() note('OnDistroy') end
        Mover = { count = 0 }
        setmetatable(Instance, { __index = Mover })
        function Mover:CreateInst(className)
          self.count = self.count + 1
          local name = 'mover' .. self.count
          luaMonoMap[className] = luaMonoMap[className] or {}
          luaMonoMap[className][name] = setmetatable({}, Instance)
          note('CreateInst ' .. className)
          return name
        end
        function Mover:DestroyInst(name) note('DestroyInst ' .. name) luaMonoMap.Mover[name] = nil end
        """;

    [Fact]
    public void Component_bridge_creates_links_and_wakes_the_instance_then_tears_it_down_in_order()
    {
        Env.DoString(MOVER_CLASS);
        var go = new GameObject("Boat");
        // Kept inactive while the component is added, so that it wakes only after ScriptName and
        // LuaKV are set. SetActive(true) then runs the creation.
        go.SetActive(false);
        var bridge = go.AddComponent<LuaBridge>();
        bridge.ScriptName = "Mover";
        bridge.LuaKV = [new LuaKeyValue { Key = "speed", Value = 1.5f }, new LuaKeyValue { Key = "range", Value = 3f }];
        go.SetActive(true);
        Assert.Equal("mover1", bridge._instName);
        EngineObject.Destroy(go);
        // Destroy is completed by the frame, so the teardown calls can be checked only after it.
        m_engine.RunFrame();
        // The values arrive as Lua floats, which is why 3f is written as "3.0". The links are set
        // before Awake, and the instance gets OnDistroy before DestroyInst removes it.
        Assert.Equal("CreateInst Mover|LinkValue speed 1.5|LinkValue range 3.0|Awake owner=Mover|OnDistroy|DestroyInst mover1",
            Eval("return table.concat(calls, '|')"));
        Assert.Equal(string.Empty, bridge._instName);
        // next gives nil only for an empty table, so the instance is really gone from the map.
        Assert.Equal(true, Eval("return next(luaMonoMap.Mover) == nil"));
    }

    [Theory]
    [InlineData("Missing", "the script class 'Missing' does not exist")]
    [InlineData("Lost", "luaMonoMap['Lost']['x'] does not exist")]
    public void Component_bridge_without_its_class_or_instance_fails_and_stays_empty(string scriptName, string message)
    {
        // "Missing" has no class table at all, whereas "Lost" returns the name 'x' without ever
        // storing an instance under it.
        Env.DoString("luaMonoMap = {}\nLost = { CreateInst = function() return 'x' end }");
        var go = new GameObject("Boat");
        go.SetActive(false);
        var bridge = go.AddComponent<LuaBridge>();
        bridge.ScriptName = scriptName;
        go.SetActive(true);
        // The failure does not come out of SetActive; it is found in the log as an exception.
        Assert.Contains(m_log, l => l.Type == LogType.Exception && l.Message.Contains(message));
        Assert.Null(bridge._luaObj);
        EngineObject.Destroy(go);
        // Tearing down a bridge that never got its instance must also get through the frame
        // without throwing.
        m_engine.RunFrame();
    }

    /// <summary>
    /// Sets both things that forwarding needs, the dispatch function and the event name. Each event
    /// is kept as "key|message|type of stack", so that tests need not compare the stack text
    /// itself.
    /// </summary>
    private void RegisterErrorEvent()
    {
        Env.DoString("""
            events = {}
            CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(function(key, message, stack)
              events[#events + 1] = key .. '|' .. message .. '|' .. type(stack)
            end)
            CS.Brimvale.Script.ExceptionManager.Instance:SetExceptionCallback('OnHostError')
            """);
    }

    [Fact]
    public void Engine_errors_reach_the_scripts_and_warnings_do_not()
    {
        RegisterErrorEvent();
        Debug.LogWarning("just a warning");
        Debug.Log("plain line");
        Debug.LogError("the save failed");
        Debug.LogException(new InvalidOperationException("broken state"));
        // Two events from four log calls: the warning and the plain line are left out, and the
        // exception carries its type name before the message.
        Assert.Equal("OnHostError|the save failed|string\nOnHostError|InvalidOperationException: broken state|string", Eval("return table.concat(events, '\\n')"));
    }

    [Fact]
    public void A_script_error_in_a_frame_reaches_the_scripts_as_the_error_event()
    {
        RegisterErrorEvent();
        Env.DoString("function Tick() error('tick failed') end");
        var tick = Env.GetGlobal<LuaFunction>("Tick")!;
        var host = new GameObject("Host").AddComponent<Ticker>();
        // The call is made from Update within RunFrame, so the error passes through the engine's
        // frame handling and does not reach the test as an exception.
        host.Run = () => Env.Call(tick);
        m_engine.RunFrame();
        // error puts the script position before the text, so only a part is searched for; the last
        // argument makes it a plain search without patterns.
        Assert.Equal(true, Eval("return #events == 1 and events[1]:find('tick failed', 1, true) ~= nil"));
    }

    [Fact]
    public void Errors_raised_while_the_scripts_handle_an_error_do_not_chain()
    {
        // The handler logs an error of its own. If that one were forwarded too, the handler would
        // be called again and count would go past 1.
        Env.DoString("""
            count = 0
            CS.Brimvale.Script.XLuaManager.Instance:SetDispathcLuaEventFunc(function(key, message)
              count = count + 1
              CS.Brimvale.Engine.Debug.LogError('handler also failed')
            end)
            CS.Brimvale.Script.ExceptionManager.Instance:SetExceptionCallback('OnHostError')
            """);
        Debug.LogError("first");
        Assert.Equal(1L, Eval("return count"));
    }

    [Fact]
    public void Errors_logged_on_other_threads_reach_the_scripts_on_the_main_thread()
    {
        RegisterErrorEvent();
        var sdkThread = new Thread(() => Debug.LogError("from the SDK thread"));
        sdkThread.Start();
        sdkThread.Join();
        // The thread has ended and its error is logged, yet no event has arrived: it waits for the
        // next frame on the main thread.
        Assert.Equal(0L, Eval("return #events"));
        m_engine.RunFrame();
        Assert.Equal("OnHostError|from the SDK thread|string", Eval("return events[1]"));
    }

    [Fact]
    public void Without_an_event_name_or_a_script_host_nothing_is_sent_and_nothing_is_created()
    {
        // Reading Instance makes the manager exist before the first error is logged.
        _ = ExceptionManager.Instance;
        Debug.LogError("nobody listens");
        Assert.True(XLuaManager.IsNull());
        // Now the event name is set and only the script host is missing; logging an error must not
        // create one.
        ExceptionManager.Instance.SetExceptionCallback("OnHostError");
        Debug.LogError("still nobody");
        Assert.True(XLuaManager.IsNull());
    }

    /// <summary>
    /// Lines are rewritten only in a log with "stack traceback:", which the second row lacks. There
    /// "[[UI.Login]]:12:" becomes luaPath + "UI/Login.txt:12", a plain "UI/Shop:7:" is treated
    /// alike, and "[C]" lines stay as they are.
    /// </summary>
    [Theory]
    [InlineData("plain message without a trace", "plain message without a trace")]
    [InlineData("traceback:\n\t[[UI.Login]]:12: in function", "traceback:\n\t[[UI.Login]]:12: in function")]
    [InlineData("err\nstack traceback:\n\t[[UI.Login]]:12: in function 'f'", "err\nstack traceback:\n\tfile:{0}UI/Login.txt:12 in function 'f'")]
    [InlineData("err\nstack traceback:\n\tUI/Shop:7: in upvalue 'buy'\n\t[C]: in ?", "err\nstack traceback:\n\tfile:{0}UI/Shop.txt:7 in upvalue 'buy'\n\t[C]: in ?")]
    public void Traceback_lines_become_file_references(string log, string expected) =>
        Assert.Equal(string.Format(expected, ExceptionManager.luaPath), ExceptionManager.AddPathToLuaLog(log));

    private sealed class Ticker : MonoBehaviour
    {
        public Action? Run;

        /// <summary>
        /// Without a Run delegate the frame passes with no effect.
        /// </summary>
        protected override void Update() => Run?.Invoke();
    }
}
