using System.Reflection;
using Brimvale.Engine;
using Brimvale.Script;

namespace Brimvale.Game.Tests.Script;

/// <summary>
/// Walks every public type scripts can reach through "CS" (the game's and the libraries it is built
/// on), and calls every member from Lua with wrong arguments: none, too many, values of a type no
/// parameter takes, nil. Each call must end as a value or a Lua error (text, at the script's line),
/// with the host alive after it. The walk runs again with every call inside a coroutine (plain,
/// nested, and resumed from a host callback): each must end there exactly as on the main stack.
/// </summary>
public sealed class ScriptContractWalkTests
{
    /// <summary>
    /// Name of the Lua global that holds the wrong value, a coroutine; TakesAnything tells which
    /// parameter types accept one.
    /// </summary>
    private const string WRONG = "walk_wrong";

    /// <summary>
    /// DeclaredOnly leaves out inherited members, so a type is walked only for what it declares
    /// itself.
    /// </summary>
    private static readonly BindingFlags s_public = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static TheoryData<string> ScriptTypes() => new(ScriptTypeNames());

    private static IEnumerable<string> ScriptTypeNames()
    {
        Assembly game = typeof(XLuaManager).Assembly;
        var assemblies = game.GetReferencedAssemblies()
            .Where(name => name.Name!.StartsWith("Brimvale.", StringComparison.Ordinal))
            .Select(Assembly.Load)
            .Prepend(game);
        foreach (Type type in assemblies.SelectMany(a => a.GetExportedTypes()).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            // The test scope resets the engine this host runs in: making one is its purpose.
            if (!type.ContainsGenericParameters && !type.IsEnum && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(EngineTestScope))
            {
                yield return type.FullName!;
            }
        }
    }

    public static TheoryData<string> TypesTakingDelegates() => new(ScriptTypeNames().Where(name =>
        FindType(name).GetMethods(s_public).Any(m => m.GetParameters().Any(p => typeof(Delegate).IsAssignableFrom(p.ParameterType)))));

    private static Type FindType(string typeName) => typeof(XLuaManager).Assembly.GetReferencedAssemblies()
        .Select(Assembly.Load).Prepend(typeof(XLuaManager).Assembly)
        .Select(a => a.GetType(typeName)).First(t => t is not null)!;

    /// <summary>Where each call of the walk runs: Lua that runs <c>body</c> and leaves its results in walk_result.</summary>
    public enum Stack
    {
        Main,
        Coroutine,
        NestedCoroutine,
        ResumedFromHost,
    }

    public static TheoryData<string, Stack> ScriptTypesInCoroutines()
    {
        var data = new TheoryData<string, Stack>();
        foreach (string type in ScriptTypeNames())
        {
            data.Add(type, Stack.Coroutine);
            data.Add(type, Stack.NestedCoroutine);
            data.Add(type, Stack.ResumedFromHost);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScriptTypes))]
    public void Every_member_called_with_wrong_arguments_ends_as_a_lua_error(string typeName) => Walk(typeName, Stack.Main);

    [Theory]
    [MemberData(nameof(ScriptTypesInCoroutines))]
    public void Every_member_called_inside_a_coroutine_ends_as_on_the_main_stack(string typeName, Stack stack) => Walk(typeName, stack);

    [Fact]
    public void A_failing_host_call_inside_a_coroutine_is_an_error_there()
    {
        // These used to answer with the value left on top of the coroutine's stack.
        using var host = ScriptHost.Start();
        object?[] results = host.Run("""
            local co = coroutine.wrap(function()
              local a, b = pcall(CS.Brimvale.Script.UnityHelper.SetTransPosition, nil, 1, 2, 3)
              local c, d = pcall(CS.System.Convert.FromBase64String, '!!!')
              local go = CS.Brimvale.Engine.GameObject('co')
              local t = go:GetComponent(typeof(CS.Brimvale.Engine.Transform))
              return a, b, c, d, t == go.transform
            end)
            return co()
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("The transform is none or destroyed", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains("Convert.FromBase64String", (string)results[3]!);
        Assert.Equal(true, results[4]);
    }

    [Fact]
    public void A_member_given_none_names_the_argument_on_the_main_stack_and_in_a_coroutine()
    {
        using var host = ScriptHost.Start();
        object?[] results = host.Run("""
            local reset = CS.Brimvale.Animations.AnimationUtils.Reset
            local a, b = pcall(reset, nil, 'x')
            local c, d = coroutine.wrap(function() return pcall(reset, nil, 'x') end)()
            return b, d
            """);
        Assert.Equal("[string \"test\"]:2: AnimationUtils.Reset: argument 1 (anim) is none", results[0]);
        Assert.Equal("[string \"test\"]:3: AnimationUtils.Reset: argument 1 (anim) is none", results[1]);
    }

    private static void Walk(string typeName, Stack stack)
    {
        using var host = ScriptHost.Start();
        Type type = typeof(XLuaManager).Assembly.GetReferencedAssemblies()
            .Select(Assembly.Load).Prepend(typeof(XLuaManager).Assembly)
            .Select(a => a.GetType(typeName)).First(t => t is not null)!;
        string luaType = "CS." + typeName.Replace('+', '.');
        host.Run($"{WRONG} = coroutine.create(print) walk_type = {luaType}");
        bool hasInstance = CreateInstance(host, type, luaType);
        var failures = new List<string>();

        foreach (IGrouping<string, MethodInfo> overloads in type.GetMethods(s_public).Where(m => !m.IsSpecialName).GroupBy(m => m.Name))
        {
            bool isStatic = overloads.All(m => m.IsStatic);
            if (!isStatic && !hasInstance)
            {
                continue;
            }
            string target = isStatic ? "walk_type." + overloads.Key : $"walk_object:{overloads.Key}";
            foreach ((string label, string args, bool mustFail) in WrongCalls(overloads.ToList()))
            {
                Check(host, stack, failures, $"{typeName}.{overloads.Key}({label})", $"{target}({args})", mustFail);
            }
        }
        foreach (MemberInfo member in type.GetMembers(s_public).Where(IsSettable))
        {
            Type valueType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            bool isStatic = member is PropertyInfo property ? property.SetMethod!.IsStatic : ((FieldInfo)member).IsStatic;
            if (!isStatic && !hasInstance)
            {
                continue;
            }
            string target = (isStatic ? "walk_type." : "walk_object.") + member.Name;
            Check(host, stack, failures, $"{typeName}.{member.Name} = wrong type", $"{target} = {WRONG}", mustFail: !TakesAnything(valueType));
        }
        ConstructorInfo[] constructors = type.GetConstructors();
        if (!type.IsAbstract && constructors.Any(c => c.GetParameters().Length > 0))
        {
            foreach ((string label, string args, bool mustFail) in WrongCalls(constructors))
            {
                Check(host, stack, failures, $"new {typeName}({label})", $"walk_type({args})", mustFail);
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(2L, host.Eval("1 + 1"));
    }

    /// <summary>
    /// Every member that takes a delegate, called from Lua with a script function in each delegate
    /// place (and plain values elsewhere), then frames and drain passes: the function may run, but
    /// only on the main thread. A script function reaching another thread is refused there and logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypesTakingDelegates))]
    public void Every_member_that_takes_a_delegate_runs_script_functions_on_the_main_thread_only(string typeName)
    {
        using var host = ScriptHost.Start();
        Type type = typeof(XLuaManager).Assembly.GetReferencedAssemblies()
            .Select(Assembly.Load).Prepend(typeof(XLuaManager).Assembly)
            .Select(a => a.GetType(typeName)).First(t => t is not null)!;
        string luaType = "CS." + typeName.Replace('+', '.');
        host.Run($$"""
            walk_type = {{luaType}}
            walk_threads = {}
            walk_fn = function() walk_threads[#walk_threads + 1] = CS.System.Environment.CurrentManagedThreadId end
            """);
        bool hasInstance = CreateInstance(host, type, luaType);
        foreach (MethodInfo method in type.GetMethods(s_public).Where(m => !m.IsSpecialName && !m.ContainsGenericParameters))
        {
            ParameterInfo[] parameters = method.GetParameters();
            if (!parameters.Any(p => typeof(Delegate).IsAssignableFrom(p.ParameterType)) || (!method.IsStatic && !hasInstance))
            {
                continue;
            }
            string args = string.Join(", ", parameters.Select(p => PlainValue(p.ParameterType)));
            string target = method.IsStatic ? "walk_type." + method.Name : "walk_object:" + method.Name;
            host.Run($"pcall(function() {target}({args}) end)");
        }
        for (int i = 0; i < 10; i++)
        {
            host.RunFrames(1);
            Brimvale.SDK.ThreadManager.FixedUpdate();
        }
        Thread.Sleep(50);
        host.RunFrames(2);

        long main = Environment.CurrentManagedThreadId;
        object?[] threads = host.Run("return table.unpack(walk_threads)");
        Assert.All(threads, thread => Assert.Equal(main, thread));
        Assert.DoesNotContain(host.Log, line => line.Message.Contains("scripts run only on the thread", StringComparison.Ordinal));
        Assert.Equal(2L, host.Eval("1 + 1"));
    }

    private static string PlainValue(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) ? "walk_fn"
        : type == typeof(string) ? "'walk'"
        : type == typeof(bool) ? "true"
        : type.IsPrimitive || type.IsEnum ? "0"
        : "nil";

    [Theory]
    [InlineData("yoo:LoadInlineSprite(nil, 1, 'smile')", "YooManager.LoadInlineSprite")]
    [InlineData("yoo:LoadFontMaterial(nil, 'title')", "YooManager.LoadFontMaterial")]
    [InlineData("yoo:LoadAssetSync(nil, 'Assets/Res/UI/A.prefab', false)", "YooManager.LoadAssetSync")]
    [InlineData("yoo:LoadAssetAsync(nil, 'Assets/Res/UI/A.prefab', nil, false)", "YooManager.LoadAssetAsync")]
    public void Host_only_members_of_the_asset_manager_are_not_visible(string call, string member)
    {
        using var host = ScriptHost.Start();
        // The call stands on the second line of the chunk, which is why the expected error
        // position is ":2:".
        var error = Assert.Throws<Brimvale.Scripting.LuaException>(() => host.Run("local yoo = CS.Brimvale.Resources.YooManager.Instance\n" + call));
        Assert.Equal($"[string \"test\"]:2: {member} is not exposed to scripts", error.LuaMessage);
    }

    /// <summary>The wrong calls of one member: (label, Lua arguments, whether no overload can take them).</summary>
    private static IEnumerable<(string, string, bool)> WrongCalls(IReadOnlyList<MethodBase> overloads)
    {
        var parameters = overloads.Select(m => m.GetParameters()).ToList();
        bool anyParams = parameters.Any(ps => ps.Any(p => p.IsDefined(typeof(ParamArrayAttribute))));
        int most = parameters.Max(ps => ps.Length);
        // Calling without arguments is wrong only if every overload has a required parameter;
        // otherwise it would be an ordinary call and could have real effects.
        if (parameters.All(ps => ps.Any(p => !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute)))))
        {
            yield return ("none", string.Empty, false);
        }
        // One argument more than the longest overload takes: with at most 2 parameters, three
        // wrong values are passed. A params overload could absorb them, so acceptance is then no
        // failure.
        yield return ("too many", string.Join(", ", Enumerable.Repeat(WRONG, most + 1)), !anyParams);
        if (most > 0)
        {
            // One overload that takes anything in each position is enough: with F(int) and
            // F(object), a coroutine may rightly be accepted.
            bool anythingGoes = parameters.Any(ps => ps.Length > 0 && ps.All(p => TakesAnything(p.ParameterType)));
            yield return ("wrong types", string.Join(", ", Enumerable.Repeat(WRONG, most)), !anythingGoes && !anyParams);
            // Many parameters accept nil, so success is allowed and only the form of an error is
            // checked.
            yield return ("nil", string.Join(", ", Enumerable.Repeat("nil", most)), false);
        }
    }

    /// <summary>Runs one call in a protected call. A Lua error must be text at this chunk's line; a call that
    /// no overload can take must be one. Off the main stack, the call must end as it does on it (the same
    /// member called twice in a row ends the same way).</summary>
    private static void Check(ScriptHost host, Stack stack, List<string> failures, string label, string call, bool mustFail)
    {
        object?[] result;
        try
        {
            result = host.Run(OnStack(stack, $"local ok, e = pcall(function() {call} end) walk_result = {{ ok, e }}") + " return walk_result[1], walk_result[2]");
            if (stack != Stack.Main)
            {
                object?[] main = host.Run($"local ok, e = pcall(function() {call} end) return ok, e");
                if (!Equals(main[0], result[0]) || (result[0] is false && !Equals(main[1], result[1])))
                {
                    failures.Add($"{label}: ended as {Shown(result)} in a {stack}, as {Shown(main)} on the main stack");
                    return;
                }
            }
        }
        catch (Exception exception)
        {
            failures.Add($"{label}: the protected call itself failed: {exception.Message}");
            return;
        }
        if (result[0] is true)
        {
            if (mustFail)
            {
                failures.Add($"{label}: accepted");
            }
            return;
        }
        if (result[1] is not string message || !message.StartsWith("[string \"test\"]:1: ", StringComparison.Ordinal))
        {
            failures.Add($"{label}: the error is not text at the script's line: {result[1]}");
        }
        else if (message.Contains(new NullReferenceException().Message, StringComparison.Ordinal))
        {
            failures.Add($"{label}: the error is a bare NullReferenceException message: {message}");
        }
    }

    private static string Shown(object?[] result) => $"{result[0]}, {result[1]}";

    /// <summary>The Lua that runs <paramref name="body"/> on that stack, all on one line (messages name line 1).</summary>
    private static string OnStack(Stack stack, string body) => stack switch
    {
        Stack.Main => body,
        Stack.Coroutine => $"walk_result = nil assert(coroutine.resume(coroutine.create(function() {body} end)))",
        Stack.NestedCoroutine => $"walk_result = nil assert(coroutine.resume(coroutine.create(function() assert(coroutine.resume(coroutine.create(function() {body} end))) end)))",
        // A coroutine resumed from a script function that the host calls.
        Stack.ResumedFromHost => $"walk_result = nil local co = coroutine.create(function() {body} end) CS.Brimvale.Game.Tests.Script.ScriptHost.Call(function() assert(coroutine.resume(co)) end)",
        _ => throw new ArgumentOutOfRangeException(nameof(stack)),
    };

    /// <summary>Makes walk_object: the singleton, a component on a new object, or a new instance. False when
    /// scripts cannot make one.</summary>
    private static bool CreateInstance(ScriptHost host, Type type, string luaType)
    {
        // Static classes are abstract to reflection, so they end here too; their static members
        // are still walked.
        if (type.IsAbstract || type.IsValueType)
        {
            return false;
        }
        string? make = null;
        if (FindStatic(type, "Instance") is not null)
        {
            make = $"{luaType}.Instance";
        }
        else if (FindStatic(type, "GetInstance") is not null)
        {
            // FindStatic finds properties only, so this too is read without parentheses.
            make = $"{luaType}.GetInstance";
        }
        else if (typeof(Component).IsAssignableFrom(type) && type != typeof(Transform) && type != typeof(RectTransform))
        {
            // Transform and RectTransform are not added as components; they go on to the
            // constructor test below.
            make = $"CS.Brimvale.Engine.GameObject('walk'):AddComponent(typeof({luaType}))";
        }
        else if (type.GetConstructor(Type.EmptyTypes) is not null)
        {
            make = $"{luaType}()";
        }
        if (make is null)
        {
            return false;
        }
        // If making the object throws, walk_object becomes nil and the result is false, so the
        // caller skips the instance members instead of failing.
        return host.Run($"local ok, o = pcall(function() return {make} end) walk_object = ok and o or nil return walk_object ~= nil")[0] is true;
    }

    /// <summary>
    /// FlattenHierarchy also finds a static property inherited from a base class. Its type must be
    /// the walked type or one derived from it, or the object would lack the members to be called.
    /// </summary>
    private static PropertyInfo? FindStatic(Type type, string name) =>
        type.GetProperty(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy) is { } p && type.IsAssignableFrom(p.PropertyType) ? p : null;

    /// <summary>
    /// Indexers need an argument and cannot be set by name alone; readonly and const fields cannot
    /// be assigned.
    /// </summary>
    private static bool IsSettable(MemberInfo member) => member switch
    {
        PropertyInfo p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0,
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        _ => false,
    };

    /// <summary>Parameter types a Lua coroutine converts to, so that no value is wrong for them.</summary>
    private static bool TakesAnything(Type type) => type == typeof(object) || type.IsAssignableFrom(typeof(NLua.LuaThread));
}
