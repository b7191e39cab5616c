/*
 * Exercises LuaEnv the way a host uses it: running chunks, serving modules through loaders,
 * reading Lua functions and tables as delegates and interfaces, and getting script errors back as
 * LuaException. A typical test defines globals with DoString, fetches them with GetGlobal and
 * checks what a call gives back. The contract on the shared field decides which delegate types a
 * Lua function can be read as. Several tests end by checking that the Lua stack is empty, because
 * a path that leaves values behind would still pass its other checks. The nested types at the end
 * are the host side of these conversions.
 */
using System.Runtime.CompilerServices;
using System.Text;
using NLua;

namespace Brimvale.Scripting.Tests;

public sealed class LuaEnvTests : IDisposable
{
    /// <summary>
    /// Delegate types must be listed here before GetGlobal or a host method parameter can receive a
    /// script function as one; plain Action works without an entry.
    /// </summary>
    private readonly LuaEnv m_env = new(new LuaContract
    {
        DelegateTypes = [typeof(Action<float>), typeof(Action<bool>), typeof(Func<int>), typeof(Action<float, object>), typeof(Func<string, int, string>)],
    });

    public void Dispose() => m_env.Dispose();

    [Fact]
    public void Chunk_results_keep_integers_floats_and_utf8_text()
    {
        // Lua's own number kind decides the host type: 42 is an integer and becomes long, while
        // the ^ operator yields a float, so 2^53 arrives as a double although it is a whole
        // number.
        object?[] results = m_env.DoString("return 42, 0.5, '你好', true, nil, 2^53");
        Assert.Equal(new object?[] { 42L, 0.5, "你好", true, null, 9007199254740992.0 }, results);
    }

    [Fact]
    public void Runtime_error_carries_message_position_and_traceback()
    {
        var error = Assert.Throws<LuaException>(() => m_env.DoString("local function f() error('boom') end\nf()", "chunk"));
        Assert.Equal("[string \"chunk\"]:1: boom", error.LuaMessage);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("in local 'f'", error.LuaTraceback);
        Assert.Contains("traceback:", error.Message);
        Assert.Equal(0, m_env.State.GetTop());
    }

    [Fact]
    public void Syntax_error_names_the_chunk_and_has_no_traceback()
    {
        // The chunk fails to compile, so nothing has run and there is no call stack to describe:
        // the traceback is empty, not null.
        var error = Assert.Throws<LuaException>(() => m_env.DoString("x = = 1", "Main"));
        Assert.StartsWith("[string \"Main\"]:1:", error.LuaMessage);
        Assert.Equal(string.Empty, error.LuaTraceback);
        Assert.Equal(0, m_env.State.GetTop());
    }

    [Fact]
    public void Loader_serves_require_and_names_the_chunk_by_the_path_it_leaves()
    {
        var asked = new List<string>();
        // The loader receives the name given to require and may rewrite it through the ref
        // parameter. What it leaves there names the chunk in messages, so 'UI.Login' is reported
        // as UI/Login:2. Returning null means that it has no such module.
        m_env.AddLoader((ref string path) =>
        {
            asked.Add(path);
            path = path.Replace('.', '/');
            return path == "UI/Login" ? Encoding.UTF8.GetBytes("local M = {}\nfunction M.fail() error('bad login') end\nreturn M") : null;
        });
        m_env.DoString("Login = require 'UI.Login'");
        var error = Assert.Throws<LuaException>(() => m_env.DoString("Login.fail()"));
        Assert.Equal("UI/Login:2: bad login", error.LuaMessage);
        Assert.Contains("UI/Login:2: in", error.LuaTraceback);

        var missing = Assert.Throws<LuaException>(() => m_env.DoString("require 'Nope'"));
        Assert.Contains("no host loader has 'Nope'", missing.LuaMessage);
        // The loader saw one request for each name, in its original dotted form, and the later
        // call through the stored Login table did not ask again.
        Assert.Equal(["UI.Login", "Nope"], asked);
    }

    [Fact]
    public void Module_with_a_syntax_error_or_raising_while_loading_names_the_module_and_line()
    {
        m_env.AddLoader((ref string path) => path switch
        {
            "Broken" => Encoding.UTF8.GetBytes("local x =\n= 2"),
            "Raises" => Encoding.UTF8.GetBytes("\n\nerror('cannot start')"),
            _ => null,
        });
        var broken = Assert.Throws<LuaException>(() => m_env.DoString("require 'Broken'"));
        Assert.Contains("error loading module 'Broken'", broken.LuaMessage);
        Assert.Contains("Broken:2:", broken.LuaMessage);
        var raises = Assert.Throws<LuaException>(() => m_env.DoString("require 'Raises'"));
        Assert.Equal("Raises:3: cannot start", raises.LuaMessage);
        Assert.Contains("Raises:3: in main chunk", raises.LuaTraceback);
    }

    [Fact]
    public void Host_exception_inside_a_script_call_comes_back_with_the_script_position_and_the_cause()
    {
        m_env.SetGlobal("thrower", new Thrower());
        var error = Assert.Throws<LuaException>(() => m_env.DoString("\nthrower:Fail('x')", "Main"));
        // The host exception stays available as InnerException, so callers can tell a host failure
        // from an error raised by the script itself.
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal("[string \"Main\"]:2: Thrower.Fail: failed with x", error.LuaMessage);
        Assert.Contains("stack traceback:", error.LuaTraceback);
    }

    [Fact]
    public void Globals_read_as_declared_delegates_call_the_script()
    {
        m_env.DoString("""
            log = {}
            function Update(dt) log[#log + 1] = 'u' .. dt end
            function Pause(p) log[#log + 1] = tostring(p) end
            function Count() return #log end
            function Move(dt, o) log[#log + 1] = o .. dt end
            function Join(s, n) return s .. n end
            """);
        // 0.25 and 1.5 have exact binary forms, so widening the float to a Lua number adds no
        // stray digits and the logged text can be compared exactly.
        m_env.GetGlobal<Action<float>>("Update")!(0.25f);
        m_env.GetGlobal<Action<bool>>("Pause")!(true);
        m_env.GetGlobal<Action<float, object>>("Move")!(1.5f, "m");
        // Update, Pause and Move have each added one entry by now, so Count returns 3, converted
        // from a Lua integer to int.
        Assert.Equal(3, m_env.GetGlobal<Func<int>>("Count")!());
        Assert.Equal("a7", m_env.GetGlobal<Func<string, int, string>>("Join")!("a", 7));
        Assert.Equal("u0.25,true,m1.5", string.Join(",", m_env.DoString("return table.concat(log, ',')")));
        // A global that is not set reads as null and does not throw, so callers must check before
        // calling the delegate.
        Assert.Null(m_env.GetGlobal<Action<float>>("Missing"));
    }

    [Fact]
    public void A_delegate_type_outside_the_contract_is_refused_by_name()
    {
        m_env.DoString("function f(s) end");
        // Action<string> is missing from DelegateTypes, so reading f as one fails at once and not
        // later at the first call. The same function can still be read as Action.
        var error = Assert.Throws<InvalidCastException>(() => m_env.GetGlobal<Action<string>>("f"));
        Assert.Contains("System.Action`1[[System.String", error.Message);
        Assert.Contains("not declared in the script contract", error.Message);
        Assert.NotNull(m_env.GetGlobal<Action>("f"));
    }

    [Fact]
    public void Callback_errors_come_back_with_traceback_and_the_next_call_works()
    {
        m_env.DoString("n = 0\nfunction Update(dt)\n  n = n + 1\n  if dt < 0 then error('negative') end\nend", "Main");
        var update = m_env.GetGlobal<Action<float>>("Update")!;
        var error = Assert.Throws<LuaException>(() => update(-1));
        Assert.Equal("[string \"Main\"]:4: negative", error.LuaMessage);
        Assert.Contains("in function 'Update'", error.LuaTraceback);
        update(1);
        // n grows before the error is raised, so 2 shows that the failed call ran up to that point
        // and that the next one ran as well.
        Assert.Equal(2L, m_env.GetGlobal<object>("n"));
        Assert.Equal(0, m_env.State.GetTop());
    }

    [Fact]
    public void Script_function_passed_to_a_host_method_becomes_a_fast_delegate()
    {
        var host = new Holder();
        m_env.SetGlobal("holder", host);
        // Keep declares its parameter as Action<float>, which tells the bridge what to build from
        // the script function. Holder stores the delegate, so it is called here after the chunk
        // that created it has returned.
        m_env.DoString("holder:Keep(function(dt) if dt > 1 then error('too long') end last = dt end)");
        Assert.NotNull(host.Callback);
        host.Callback!(0.5f);
        Assert.Equal(0.5, m_env.GetGlobal<double>("last"));
        var error = Assert.Throws<LuaException>(() => host.Callback!(2));
        Assert.EndsWith("too long", error.LuaMessage);
        Assert.Contains("stack traceback:", error.LuaTraceback);
    }

    [Fact]
    public void Call_passes_a_list_of_values_and_returns_all_results()
    {
        m_env.DoString("function dispatch(name, a, b) return name, a + b, select('#', name, a, b) end");
        var dispatch = m_env.GetGlobal<LuaFunction>("dispatch")!;
        // The name comes back unchanged, 2 + 3.5 gives 5.5, and select('#') counts 3 arguments,
        // which shows that they arrive one by one and not packed into a table.
        object?[] results = m_env.Call(dispatch, "Ev", 2, 3.5);
        Assert.Equal(new object?[] { "Ev", 5.5, 3L }, results);
        // A function without results gives an empty array and not null. The throw only guards the
        // test's own setup.
        Assert.Empty(m_env.Call(m_env.DoString("return function() end")[0] as LuaFunction ?? throw new Exception()));
    }

    [Fact]
    public void Tables_made_by_the_host_are_seen_by_scripts()
    {
        LuaTable table = m_env.NewTable();
        table["name"] = "bag";
        table[1] = 10;
        m_env.SetGlobal("t", table);
        Assert.Equal(new object?[] { "bag", 10L }, m_env.DoString("return t.name, t[1]"));
        // A dotted name is followed as a path: first the global t, then its field name.
        Assert.Equal("bag", m_env.Global["t.name"]);
    }

    [Fact]
    public void Host_types_resolve_lazily_through_the_namespace_table()
    {
        // Indexing CS walks namespaces until it reaches a type, and calling the type constructs
        // it. The last value compares two lookups of the same namespace, which would be false if
        // each lookup made a new plain table.
        object?[] results = m_env.DoString("""
            local sb = CS.System.Text.StringBuilder()
            sb:Append('a'):Append(1)
            return sb:ToString(), CS.System.Int32.Parse('9'), typeof(CS.System.String).FullName, CS.System.Text == CS.System.Text
            """);
        Assert.Equal(new object?[] { "a1", 9L, "System.String", true }, results);
        var error = Assert.Throws<LuaException>(() => m_env.DoString("CS.System.Nope()"));
        Assert.Contains("no host type named System.Nope", error.LuaMessage);
    }

    [Fact]
    public void Script_table_is_seen_through_a_host_interface()
    {
        m_env.DoString("""
            Counter = { total = 0 }
            function Counter:Add(v) self.total = self.total + v return self.total end
            function Counter:Name(prefix) return prefix .. tostring(self.owner) end
            """);
        // The table becomes self for each call, so the total goes from 0 to 5 to 7 in the Lua
        // table itself. Setting owner writes the field that Name then reads. The table has no
        // Missing function, but that is reported only when it is called, so reading the interface
        // still succeeds.
        var counter = m_env.GetGlobal<ICounter>("Counter")!;
        Assert.Equal(5, counter.Add(5));
        Assert.Equal(7, counter.Add(2));
        counter.owner = "me";
        Assert.Equal("by me", counter.Name("by "));
        Assert.Equal(7L, m_env.DoString("return Counter.total")[0]);
        var missing = Assert.Throws<LuaException>(() => counter.Missing());
        Assert.Contains("no function 'Missing'", missing.Message);
    }

    [Fact]
    public void Tick_releases_script_values_the_host_let_go()
    {
        m_env.DoString("weak = setmetatable({}, { __mode = 'v' })\nweak[1] = {}");
        TakeAndDrop(m_env);
        // The weak table does not keep its entry alive, so after TakeAndDrop only the host's
        // wrapper does. Collecting the wrapper is not enough, as the first check still finds the
        // entry: the reference is given up in Tick, on the caller's thread. That matters because
        // finalizers run on another thread and a Lua state must not be used from two at once.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(false, m_env.DoString("collectgarbage() return weak[1] == nil")[0]);
        m_env.Tick();
        Assert.Equal(true, m_env.DoString("collectgarbage() return weak[1] == nil")[0]);
    }

    /// <summary>
    /// Without NoInlining the wrapper could end up in the test's own frame and survive GC.Collect,
    /// and the last check would then fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndDrop(LuaEnv env) => Assert.NotNull(env.DoString("return weak[1]")[0]);

    [Fact]
    public void Strict_globals_that_raise_come_back_as_errors()
    {
        // Reading or writing a global from the host runs these metamethods with no script call
        // around them, so the error has to be caught in GetGlobal and SetGlobal themselves and
        // still leave the stack empty.
        m_env.DoString("setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k, 2) end, __newindex = function(_, k) error('no new global ' .. k, 2) end })");
        Assert.Contains("undefined global Missing", Assert.Throws<LuaException>(() => m_env.GetGlobal<LuaFunction>("Missing")).LuaMessage);
        Assert.Contains("no new global fresh", Assert.Throws<LuaException>(() => m_env.SetGlobal("fresh", 1)).LuaMessage);
        Assert.Equal(0, m_env.State.GetTop());
    }

    /// <summary>
    /// Lua can raise any value. One with __tostring is shown through it, and if __tostring raises
    /// as well, a fixed text takes its place. A plain table shows its address, which changes from
    /// run to run, so only the start of the message is compared.
    /// </summary>
    [Theory]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'shown error' end }))", "shown error")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('worse') end }))", "(an error value that cannot be shown)")]
    [InlineData("error({ code = 3 })", "table: ")]
    [InlineData("error()", "nil")]
    public void Errors_that_are_not_text_still_come_back_with_a_traceback(string chunk, string message)
    {
        var error = Assert.Throws<LuaException>(() => m_env.DoString(chunk));
        Assert.StartsWith(message, error.LuaMessage);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
    }

    [Fact]
    public void Interface_methods_are_found_through_the_class_of_an_instance()
    {
        m_env.DoString("""
            local Base = { total = 0 }
            Base.__index = Base
            function Base:Add(v) self.total = self.total + v return self.total end
            function Base:Name(prefix) return prefix .. self.kind end
            Instance = setmetatable({ kind = 'derived' }, Base)
            """);
        // Add and Name are not in Instance itself but are found through its metatable, so the
        // lookup must respect __index. total is first read from Base as 0 and then stored in
        // Instance as 4.
        var counter = m_env.GetGlobal<ICounter>("Instance")!;
        Assert.Equal(4, counter.Add(4));
        Assert.Equal("a derived", counter.Name("a "));
    }

    [Fact]
    public void A_host_loader_that_throws_fails_the_require_with_the_module_name()
    {
        // An exception thrown by a loader has to pass through require as a Lua error, and both the
        // module name and the cause must survive on the way.
        m_env.AddLoader((ref string path) => throw new IOException("disk gone"));
        var error = Assert.Throws<LuaException>(() => m_env.DoString("require 'UI.Shop'"));
        Assert.Contains("error loading module 'UI.Shop'", error.LuaMessage);
        Assert.Contains("disk gone", error.LuaMessage);
    }

    [Fact]
    public void Disposed_environment_refuses_calls_and_its_delegates()
    {
        // Uses an environment of its own because the test disposes it halfway through.
        var env = new LuaEnv(new LuaContract { DelegateTypes = [typeof(Action<float>)] });
        env.DoString("function Update(dt) end");
        var update = env.GetGlobal<Action<float>>("Update")!;
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => update(1));
        // Disposing a second time must do nothing, and must not throw.
        env.Dispose();
    }

    /// <summary>
    /// Member names match the Lua keys exactly, which is why owner is in lower case: the script
    /// reads self.owner.
    /// </summary>
    public interface ICounter
    {
        object? owner { get; set; }

        int Add(int value);

        string Name(string prefix);

        void Missing();
    }

    public sealed class Thrower
    {
        public void Fail(string what) => throw new InvalidOperationException("failed with " + what);
    }

    public sealed class Holder
    {
        public Action<float>? Callback { get; private set; }

        public void Keep(Action<float> callback) => Callback = callback;
    }
}
