/*
 * Runs small Lua chunks against a host object whose members throw, and checks that each failure
 * reaches the script as a Lua error with a useful message. The constructor puts a Fragile instance
 * in the global fragile and its type in Fragile, and the chunks use both. Many tests then check
 * that the Lua stack is empty or that another chunk still runs, since a failure must not damage
 * the environment. Other tests cover argument matching, refused assignments and members hidden
 * from scripts.
 */
namespace Brimvale.Scripting.Tests;

/// <summary>Host failures inside the bridge's matching, conversion and calls come back to the script as
/// Lua errors; before, several of them ended the process.</summary>
public sealed class BridgeGuardTests : IDisposable
{
    /// <summary>
    /// The contract hides HostHook by name, although it is a public method; the visibility test
    /// below relies on this entry.
    /// </summary>
    private readonly LuaEnv m_env = new(new LuaContract
    {
        HostOnlyMembers = new Dictionary<Type, IReadOnlyList<string>> { [typeof(Fragile)] = ["HostHook"] },
    });

    public BridgeGuardTests()
    {
        m_env.SetGlobal("fragile", new Fragile());
        m_env.DoString("Fragile = CS.Brimvale.Scripting.Tests.Fragile");
    }

    public void Dispose() => m_env.Dispose();

    [Theory]
    [InlineData("local r = fragile + fragile", "Fragile.op_Addition: the host failed (InvalidOperationException: no sum)")]
    [InlineData("local r = -fragile", "Fragile.op_UnaryNegation: the host failed (InvalidOperationException: no negation)")]
    [InlineData("local r = tostring(fragile)", "Fragile.ToString: the host failed (InvalidOperationException: no text)")]
    [InlineData("local r = fragile.Broken", "Fragile.Broken: broken getter")]
    [InlineData("fragile.Broken = 1", "Error setting property")]
    [InlineData("local r = Fragile('x')", "Fragile: broken constructor x")]
    [InlineData("fragile:Fail()", "Fragile.Fail: failed on purpose")]
    [InlineData("fragile:Visit(1, 2, 3)", "Invalid arguments to method: Fragile.Visit")]
    public void Host_failures_are_lua_errors_at_the_script_line(string chunk, string message)
    {
        var error = Assert.Throws<LuaException>(() => m_env.DoString("\n" + chunk, "View"));
        Assert.StartsWith("[string \"View\"]:2: ", error.LuaMessage);
        Assert.Contains(message, error.LuaMessage);
        Assert.Contains("stack traceback:", error.LuaTraceback);
        // A value left behind by the failed call would show as a top above zero. The sum after it
        // proves the state can still run code.
        Assert.Equal(0, m_env.State.GetTop());
        Assert.Equal(2L, m_env.DoString("return 1 + 1")[0]);
    }

    /// <summary>NLua's method wrappers leave their error on the main Lua thread whichever coroutine called:
    /// the call then returned its own argument to the coroutine as if it had worked.</summary>
    [Theory]
    [InlineData("fragile:Fail()", "Fragile.Fail: failed on purpose")]
    [InlineData("local r = fragile.Broken", "Fragile.Broken: broken getter")]
    [InlineData("local r = Fragile('x')", "Fragile: broken constructor x")]
    [InlineData("fragile:Visit(1, 2, 3)", "Invalid arguments to method: Fragile.Visit")]
    [InlineData("CS.System.IO.File.ReadAllText('/nonexistent/brimvale')", "File.ReadAllText: Could not find a part of the path")]
    public void Host_failures_inside_a_coroutine_are_lua_errors_there(string chunk, string message)
    {
        // coroutine.resume does not raise: it returns false and the error. DoString therefore ends
        // normally and the failure is read from its results.
        object?[] results = m_env.DoString($"return coroutine.resume(coroutine.create(function() {chunk} end))", "View");

        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!);
        Assert.Equal(0, m_env.State.GetTop());
        Assert.Equal(2L, m_env.DoString("return 1 + 1")[0]);
    }

    /// <summary>
    /// Measure and Join dereference the null argument, so the message can name it. Broke takes no
    /// arguments and fails on its own null property, so its message names none. coroutine.wrap
    /// raises the error again in its caller, which is why the last row still throws.
    /// </summary>
    [Theory]
    [InlineData("fragile:Measure(nil)", "Fragile.Measure: argument 1 (text) is none")]
    [InlineData("Fragile.Join('a', nil)", "Fragile.Join: argument 2 (second) is none")]
    [InlineData("fragile:Broke()", "Fragile.Broke: the host failed on a value that is none (NullReferenceException)")]
    [InlineData("coroutine.wrap(function() fragile:Measure(nil) end)()", "Fragile.Measure: argument 1 (text) is none")]
    public void A_member_given_none_names_the_argument(string chunk, string message)
    {
        var error = Assert.Throws<LuaException>(() => m_env.DoString(chunk, "View"));
        Assert.Contains(message, error.LuaMessage);
        Assert.DoesNotContain("Object reference not set", error.LuaMessage);
    }

    [Fact]
    public void A_script_function_for_a_name_with_a_generic_overload_reaches_the_script_form()
    {
        // The generic overload beside it used to end the process while the bridge matched arguments.
        m_env.DoString("fragile:Visit(function() visited = true end)");
        // The flag is set inside the script function, so it proves that Visit(Action) was chosen
        // and ran its argument.
        Assert.Equal(true, m_env.GetGlobal<object>("visited"));
    }

    [Fact]
    public void Argument_types_are_checked_on_every_call_not_only_the_first()
    {
        m_env.DoString("fragile:Visit(function() end)");
        var error = Assert.Throws<LuaException>(() => m_env.DoString("fragile:Take({})", "View"));
        Assert.Contains("Invalid arguments to method: Fragile.Take", error.LuaMessage);
        // A good call comes right before the bad one, so a match remembered from it must not let a
        // coroutine through where a LuaFunction is needed.
        m_env.DoString("fragile:Take(function() end)");
        error = Assert.Throws<LuaException>(() => m_env.DoString("fragile:Take(coroutine.create(print))", "View"));
        Assert.Contains("Invalid arguments to method: Fragile.Take", error.LuaMessage);
    }

    [Fact]
    public void Script_functions_for_a_generic_delegate_are_converted_on_every_call()
    {
        // Each pass of the loop adds a listener with its own i. Invoking Heard with 2 runs all
        // three and gives 2*1 + 2*2 + 2*3 = 12, so a pass that failed to convert would lower the
        // sum.
        m_env.DoString("for i = 1, 3 do fragile:Listen(function(v) heard = (heard or 0) + v * i end) end");
        m_env.GetGlobal<Fragile>("fragile")!.Heard?.Invoke(2);
        Assert.Equal(12L, m_env.GetGlobal<object>("heard"));
    }

    [Theory]
    [InlineData("fragile.Count = {}", "Fragile.Count: a Lua table cannot be assigned to Int32")]
    [InlineData("fragile.Count = nil", "Fragile.Count: a Lua nil cannot be assigned to Int32")]
    [InlineData("fragile.Label = {}", "Fragile.Label: a Lua table cannot be assigned to String")]
    [InlineData("Fragile.Shared = 'x'", "Fragile.Shared: a Lua string cannot be assigned to Double")]
    public void Values_that_do_not_convert_are_not_assigned(string chunk, string message)
    {
        var error = Assert.Throws<LuaException>(() => m_env.DoString(chunk, "View"));
        Assert.Equal("[string \"View\"]:1: " + message, error.LuaMessage);
        // The starting values must still be there after the refused assignment. Shared is static,
        // so a value let through would also stay for later tests.
        Assert.Equal(new object?[] { 7L, "label", 0.5 }, m_env.DoString("return fragile.Count, fragile.Label, Fragile.Shared"));
    }

    [Fact]
    public void Nested_types_are_reached_through_their_outer_type() =>
        Assert.Equal(3L, m_env.DoString("return Fragile.Inner().Value")[0]);

    /// <summary>
    /// Only and StaticOnly are hidden because they are generic, HostHook because the contract lists
    /// it. The message is the same for both reasons.
    /// </summary>
    [Theory]
    [InlineData("return fragile:Only('x')", "Fragile.Only")]
    [InlineData("return fragile:HostHook()", "Fragile.HostHook")]
    [InlineData("return Fragile.StaticOnly(1)", "Fragile.StaticOnly")]
    public void Generic_and_host_only_members_are_not_visible(string chunk, string member)
    {
        var error = Assert.Throws<LuaException>(() => m_env.DoString(chunk, "View"));
        Assert.Equal($"[string \"View\"]:1: {member} is not exposed to scripts", error.LuaMessage);
    }

    [Fact]
    public void Host_calls_from_a_coroutine_work_on_its_stack_and_raise_there()
    {
        m_env.AddBuildin("rapidjson", BuiltinModule.RapidJson);
        object?[] results = m_env.DoString("""
            local json = require 'rapidjson'
            local co = coroutine.create(function(a)
              fragile:Visit(function() visited = a end)
              local b = coroutine.yield(json.encode({ a, 2 }))
              local sum = fragile + b
            end)
            local ok1, text = coroutine.resume(co, 1)
            local ok2, message = coroutine.resume(co, fragile)
            return ok1, text, ok2, message, visited
            """, "View");
        Assert.Equal(true, results[0]);
        Assert.Equal("[1,2]", results[1]);
        Assert.Equal(false, results[2]);
        Assert.Equal("[string \"View\"]:5: Fragile.op_Addition: the host failed (InvalidOperationException: no sum)", results[3]);
        Assert.Equal(1L, results[4]);
        Assert.Equal(0, m_env.State.GetTop());
    }

    /// <summary>
    /// A missing global is returned as nil, which arrives as an array with one null and not as an
    /// empty array.
    /// </summary>
    [Fact]
    public void Scripts_reach_host_types_through_CS_only() =>
        Assert.Equal(new object?[] { null }, m_env.DoString("return luanet"));
}

/// <summary>
/// Host type whose members fail in different ways or are awkward to match. The tests compare its
/// exception texts, parameter names and starting values literally, and CoroutineBridgeTests uses it
/// too, so a change here has to be made in their rows as well.
/// </summary>
public sealed class Fragile
{
    public Fragile()
    {
    }

    public Fragile(string reason) => throw new InvalidOperationException("broken constructor " + reason);

    /// <summary>
    /// The getter's text reaches the script, while the row that sets the property expects "Error
    /// setting property" and not the setter's own text.
    /// </summary>
    public int Broken
    {
        get => throw new InvalidOperationException("broken getter");
        set => throw new InvalidOperationException("broken setter");
    }

    public static Fragile operator +(Fragile a, Fragile b) => throw new InvalidOperationException("no sum");

    public static Fragile operator -(Fragile a) => throw new InvalidOperationException("no negation");

    public static T StaticOnly<T>(T value) => value;

    public override string ToString() => throw new InvalidOperationException("no text");

    public void Fail() => throw new InvalidOperationException("failed on purpose");

    public int Measure(string text) => text.Length;

    /// <summary>
    /// Concatenation accepts a null first; second.Trim() is what throws, so a null there must be
    /// reported as argument 2.
    /// </summary>
    public static string Join(string first, string second) => first + second.Trim();

    // Something the host would set up first, still missing.
    public string? Missing { get; set; }

    public int Broke() => Missing!.Length;

    public static double Shared = 0.5;

    public int Count { get; set; } = 7;

    public string Label = "label";

    /// <summary>
    /// The body is empty because the tests are about the type check before the call.
    /// </summary>
    public void Take(NLua.LuaFunction function)
    {
    }

    public void Visit(Action visit) => visit();

    public Action<int>? Heard { get; private set; }

    public void Listen(Action<int> listener) => Heard += listener;

    /// <summary>
    /// Shares its name with Visit(Action), so matching a script function has to get past an open
    /// generic method.
    /// </summary>
    public void Visit<T>(Action<string, T> visit) => visit("x", default!);

    public T Only<T>(T value) => value;

    public void HostHook()
    {
    }

    public sealed class Inner
    {
        public int Value = 3;
    }
}
