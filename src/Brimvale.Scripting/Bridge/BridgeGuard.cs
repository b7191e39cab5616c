using System.Reflection;
using KeraLua;
using NLua;
using NLua.Exceptions;
using NativeFunction = KeraLua.LuaFunction;

namespace Brimvale.Scripting;

/// <summary>
/// Every way a script enters the host's reflection: member lookups and assignments, method and
/// delegate calls, constructors, operators and tostring. NLua's own entry points let a host exception
/// unwind through Lua's C frames (which ends the process) and raise their errors by jumping over
/// managed frames. Here each runs inside a host function that turns any failure into a Lua error
/// raised at the script's line and, when the bridge itself failed, naming the member.
/// </summary>
internal sealed class BridgeGuard
{
    private static readonly FieldInfo? s_wrapperName = WrapperField("_methodName");
    private static readonly FieldInfo? s_wrapperMethod = WrapperField("_method");
    private static readonly FieldInfo? s_wrapperMembers = WrapperField("_members");
    private static readonly FieldInfo? s_wrapperLastCall = WrapperField("_lastCalledMethod");
    private static readonly FieldInfo? s_lastCallMethod = s_wrapperLastCall?.FieldType.GetField("_cachedMethod", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly (string Metamethod, string Operator)[] s_operators =
    [
        ("add", "op_Addition"), ("sub", "op_Subtraction"), ("mul", "op_Multiply"), ("div", "op_Division"),
        ("mod", "op_Modulus"), ("eq", "op_Equality"), ("lt", "op_LessThan"), ("le", "op_LessThanOrEqual"),
    ];

    private readonly LuaEnv m_env;
    private readonly ObjectTranslator m_translator;
    private readonly MetaFunctions m_meta;
    private readonly HashSet<object> m_filteredWrappers = new(ReferenceEqualityComparer.Instance);

    public BridgeGuard(LuaEnv env)
    {
        m_env = env;
        m_translator = env.Translator;
        m_meta = m_translator.MetaFunctionsInstance;
    }

    public void Install()
    {
        KeraLua.Lua state = m_env.State;
        int top = state.GetTop();
        state.LoadString(SETUP, "=bridge.guard");
        state.NewTable();
        SetGuarded("call", CallFunction);
        SetGuarded("get_member", lua => VisibleOverloads(NLuaAccess.GetMethodInternal(m_meta, lua), lua), keyed: true);
        SetGuarded("class_index", lua => PushNestedType(lua) ?? VisibleOverloads(NLuaAccess.GetClassMethodInternal(m_meta, lua), lua), keyed: true);
        SetGuarded("class_newindex", lua => RefuseAssignment(lua, BindingFlags.Static) ?? NLuaAccess.SetClassFieldOrPropertyInternal(m_meta, lua), keyed: true);
        SetGuarded("construct", lua =>
        {
            if (NLuaAccess.GetRawNetObject(m_translator, lua, 1) is ProxyType proxy)
            {
                foreach (ParameterInfo parameter in proxy.UnderlyingSystemType.GetConstructors().SelectMany(c => c.GetParameters()))
                {
                    m_env.UseScriptDelegatesFor(parameter.ParameterType);
                }
            }
            return NLuaAccess.CallConstructorInternal(m_meta, lua);
        });
        SetGuarded("base_index", lua => NLuaAccess.GetBaseMethodInternal(m_meta, lua), keyed: true);
        SetGuarded("newindex", lua => RefuseAssignment(lua, BindingFlags.Instance) ?? NLuaAccess.SetFieldOrPropertyInternal(m_meta, lua), keyed: true);
        SetGuarded("call_delegate", lua => NLuaAccess.CallDelegateInternal(m_meta, lua));
        SetGuarded("tostring", lua => NLuaAccess.ToStringLua(null, lua, m_translator), member: "ToString");
        SetGuarded("unm", lua => NLuaAccess.UnaryNegationLua(null, lua, m_translator), member: "op_UnaryNegation");
        foreach ((string metamethod, string name) in s_operators)
        {
            SetGuarded(metamethod, lua => NLuaAccess.MatchOperator(null, lua, name, m_translator), member: name);
        }
        m_env.PushCallback(TypeInfo);
        state.PushCFunction(MetaFunctions.GcFunction);
        state.PushLightUserData(m_translator.Tag);
        state.Call(4, 0);
        state.SetTop(top);
    }

    /// <summary>guarded[name] = inner run through <see cref="Run"/>; <paramref name="keyed"/> when the
    /// value at 2 is the member's name, else <paramref name="member"/> names it.</summary>
    private void SetGuarded(string name, Func<KeraLua.Lua, int> inner, bool keyed = false, string? member = null)
    {
        LuaNative.PushString(m_env.State.Handle, name);
        m_env.PushCallback(state => Run(state, inner, keyed, member));
        m_env.State.RawSet(-3);
    }

    private int Run(IntPtr state, Func<KeraLua.Lua, int> inner, bool keyed, string? member)
    {
        KeraLua.Lua lua = KeraLua.Lua.FromIntPtr(state);
        // What the script reached, kept for the message: the stack is NLua's once it runs.
        object? target = (LuaType)LuaNative.lua_type(state, 1) == LuaType.UserData ? NLuaAccess.GetRawNetObject(m_translator, lua, 1) : null;
        string? key = keyed && (LuaType)LuaNative.lua_type(state, 2) == LuaType.String ? LuaNative.ToHostString(state, 2) : member;
        int results;
        try
        {
            results = inner(lua);
        }
        catch (Exception exception)
        {
            Exception cause = exception is TargetInvocationException { InnerException: { } inner2 } ? inner2 : exception;
            return m_env.RaiseError(state, $"{Member(target, key)}: the host failed ({cause.GetType().Name}: {cause.Message})");
        }
        // NLua leaves its errors on the stack for its caller to raise, on top or just under the results
        // (a property getter that threw returns nil above it): they are raised here.
        int now = LuaNative.lua_gettop(state);
        for (int i = now; i > 0 && i >= now - results; i--)
        {
            if ((LuaType)LuaNative.lua_type(state, i) == LuaType.UserData
                && NLuaAccess.GetRawNetObject(m_translator, lua, i) is LuaScriptException error)
            {
                if (error.IsNetException && error.InnerException is { } cause)
                {
                    m_env.SetPendingHostException(cause);
                    return m_env.RaiseError(state, HostFailure(lua, target, key, cause, i - 1));
                }
                return m_env.RaiseError(state, error.Message);
            }
        }
        return results;
    }

    /// <summary>
    /// The message of a host member that failed. One that failed on a none (nil or destroyed) argument
    /// names it: "Type.Member: argument 2 (target) is none". <paramref name="lastArgument"/> is where the
    /// call's arguments end on the stack.
    /// </summary>
    private string HostFailure(KeraLua.Lua lua, object? target, string? key, Exception cause, int lastArgument)
    {
        string member = Member(target, key);
        // A member that says itself what was none keeps its words.
        bool bare = cause is NullReferenceException
            || (cause is ArgumentNullException argument && argument.Message == new ArgumentNullException(argument.ParamName).Message);
        if (!bare)
        {
            return $"{member}: {cause.Message}";
        }
        string? parameterName = (cause as ArgumentNullException)?.ParamName;
        if (target is NativeFunction { Target: { } wrapper } && s_wrapperMembers?.DeclaringType!.IsInstanceOfType(wrapper) == true
            && (s_wrapperMethod?.GetValue(wrapper) as MethodBase ?? Overload(wrapper, lastArgument)) is { } method)
        {
            // NLua has taken the object off the stack too: the arguments start at 1.
            ParameterInfo[] parameters = method.GetParameters();
            for (int i = 0; i < parameters.Length; i++)
            {
                bool none = i + 1 > lastArgument || IsNone(lua, i + 1);
                if (none && !parameters[i].ParameterType.IsValueType && (parameterName is null || parameterName == parameters[i].Name))
                {
                    return $"{member}: argument {i + 1} ({parameters[i].Name}) is none";
                }
            }
        }
        // The none is inside the host (something not set up yet): the member and the kind are what there is to say.
        return parameterName is not null
            ? $"{member}: {parameterName} is none"
            : $"{member}: the host failed on a value that is none ({cause.GetType().Name})";
    }

    /// <summary>The overload with as many parameters as arguments were given, else the first.</summary>
    private static MethodBase? Overload(object wrapper, int lastArgument)
    {
        var overloads = s_wrapperMembers!.GetValue(wrapper) as MethodInfo[];
        return overloads?.FirstOrDefault(m => m.GetParameters().Length == lastArgument) ?? overloads?.FirstOrDefault();
    }

    /// <summary>Nil, or a host object that is destroyed (destroyed counts as none).</summary>
    private bool IsNone(KeraLua.Lua lua, int index)
    {
        var type = (LuaType)LuaNative.lua_type(lua.Handle, index);
        return type is LuaType.Nil or LuaType.None
            || (type == LuaType.UserData && NLuaAccess.GetRawNetObject(m_translator, lua, index) is Brimvale.Engine.EngineObject o && !o);
    }

    /// <summary>A call of a host method (or function): the method wrapper sits at 1, its arguments after it.</summary>
    private int CallFunction(KeraLua.Lua lua)
    {
        if (NLuaAccess.GetRawNetObject(m_translator, lua, 1) is not NativeFunction function)
        {
            return m_env.RaiseError(lua.Handle, "attempt to call a host value that is not a function");
        }
        if (s_wrapperLastCall?.DeclaringType!.IsInstanceOfType(function.Target) == true
            && s_wrapperMembers!.GetValue(function.Target) is not (MethodInfo[] and [{ IsStatic: true }, _, ..]))
        {
            // NLua checks a repeated call against the overload it matched last, but on an instance
            // method it reads the target in place of the first argument, and on a single overload not
            // at all: a function then passes unconverted for an Action<float>, a table for a function.
            // Those calls are matched afresh; static overloads keep NLua's check, which is sound there.
            s_lastCallMethod?.SetValue(s_wrapperLastCall.GetValue(function.Target), null);
        }
        lua.Remove(1);
        return function(lua.Handle);
    }

    /// <summary>Outer.Inner: NLua looks nested types up in the assemblies it loaded itself and fails on the
    /// game's; they are taken from the outer type here.</summary>
    private int? PushNestedType(KeraLua.Lua lua)
    {
        if ((LuaType)LuaNative.lua_type(lua.Handle, 2) != LuaType.String
            || NLuaAccess.GetRawNetObject(m_translator, lua, 1) is not ProxyType outer
            || outer.UnderlyingSystemType.GetNestedType(LuaNative.ToHostString(lua.Handle, 2), BindingFlags.Public) is not { ContainsGenericParameters: false } nested)
        {
            return null;
        }
        NLuaAccess.PushType(m_translator, lua, nested);
        return 1;
    }

    /// <summary>NLua assigns a value it cannot convert as null, or as 0 for a number: such an assignment
    /// is an error instead. Null when the assignment may go ahead.</summary>
    private int? RefuseAssignment(KeraLua.Lua lua, BindingFlags binding)
    {
        IntPtr state = lua.Handle;
        if ((LuaType)LuaNative.lua_type(state, 2) != LuaType.String || (LuaType)LuaNative.lua_type(state, 1) != LuaType.UserData)
        {
            return null;
        }
        object? target = NLuaAccess.GetRawNetObject(m_translator, lua, 1);
        Type? type = target is ProxyType proxy ? proxy.UnderlyingSystemType : target?.GetType();
        string name = LuaNative.ToHostString(state, 2);
        Type? valueType = type?.GetMember(name, binding | BindingFlags.Public).FirstOrDefault() switch
        {
            FieldInfo field => field.FieldType,
            PropertyInfo property => property.PropertyType,
            _ => null,
        };
        if (valueType is null)
        {
            return null;
        }
        m_env.UseScriptDelegatesFor(valueType);
        LuaType luaType = (LuaType)LuaNative.lua_type(state, 3);
        bool fits = luaType is LuaType.Nil or LuaType.None
            ? !valueType.IsValueType || Nullable.GetUnderlyingType(valueType) is not null
            : NLuaAccess.GetAsType(m_translator, lua, 3, valueType) is not null;
        return fits ? null : m_env.RaiseError(state, $"{type!.Name}.{name}: a Lua {lua.TypeName(luaType)} cannot be assigned to {valueType.Name}");
    }

    /// <summary>
    /// The overloads a script call can match, set once per method wrapper. Scripts cannot name type
    /// arguments, and NLua's guess at them fails in ways that end the process: generic method definitions
    /// are dropped.
    /// </summary>
    private int VisibleOverloads(int results, KeraLua.Lua lua)
    {
        if (results > 0 && s_wrapperMembers is not null
            && (LuaType)LuaNative.lua_type(lua.Handle, -results) == LuaType.UserData
            && NLuaAccess.GetRawNetObject(m_translator, lua, -results) is NativeFunction { Target: { } wrapper }
            && s_wrapperMembers.DeclaringType!.IsInstanceOfType(wrapper)
            && m_filteredWrappers.Add(wrapper)
            && s_wrapperMembers.GetValue(wrapper) is MethodInfo[] overloads)
        {
            MethodInfo[] visible = [.. overloads.Where(m => !m.IsGenericMethodDefinition)];
            foreach (ParameterInfo parameter in visible.SelectMany(m => m.GetParameters()))
            {
                m_env.UseScriptDelegatesFor(parameter.ParameterType);
            }
            s_wrapperMembers.SetValue(wrapper, visible);
        }
        return results;
    }

    /// <summary>type_info(assembly-qualified name): nil when no such type, else whether it is a delegate
    /// and the operator metamethods it needs, for the metatable NLua would make for it.</summary>
    private int TypeInfo(IntPtr state)
    {
        Type? type;
        try
        {
            type = Type.GetType(LuaNative.ToHostString(state, 1), throwOnError: false);
        }
        catch (Exception exception) when (exception is ArgumentException or IOException or BadImageFormatException)
        {
            // This runs inside lookups NLua makes outside any protected call: a Lua error here would end the process.
            type = null;
        }
        if (type is null)
        {
            LuaNative.lua_pushnil(state);
            return 1;
        }
        LuaNative.lua_pushboolean(state, typeof(Delegate).IsAssignableFrom(type) ? 1 : 0);
        var operators = s_operators.Where(o => type.IsPrimitive || HasMethod(type, o.Operator)).Select(o => o.Metamethod).ToList();
        if (type.IsPrimitive || HasMethod(type, "op_UnaryNegation"))
        {
            operators.Add("unm");
        }
        LuaNative.PushString(state, string.Join(' ', operators));
        return 2;
    }

    private static bool HasMethod(Type type, string name) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public).Any(m => m.Name == name);

    /// <summary>"Type.member" for messages, from the method wrapper or the indexed value and key.</summary>
    private static string Member(object? target, string? key)
    {
        if (target is NativeFunction { Target: { } wrapper } && s_wrapperName?.DeclaringType!.IsInstanceOfType(wrapper) == true)
        {
            var method = s_wrapperMethod?.GetValue(wrapper) as MethodBase
                ?? (s_wrapperMembers?.GetValue(wrapper) as MethodInfo[])?.FirstOrDefault();
            string name = s_wrapperName.GetValue(wrapper) as string ?? "?";
            return method?.DeclaringType is { } declaring ? $"{declaring.Name}.{name}" : name;
        }
        Type? type = target is ProxyType proxy ? proxy.UnderlyingSystemType : target?.GetType();
        return (type?.Name ?? "a host value") + (key is null ? string.Empty : "." + key);
    }

    private static FieldInfo? WrapperField(string name) =>
        typeof(NLua.Lua).Assembly.GetType("NLua.Method.LuaMethodWrapper")?.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic);

    private const string SETUP = """
        local g, type_info, gc, tag = ...
        local type, find, gmatch, rawset, setmetatable = type, string.find, string.gmatch, rawset, setmetatable
        local registry = debug.getregistry()

        local class = registry.luaNet_class
        class.__index, class.__newindex, class.__call, class.__tostring = g.class_index, g.class_newindex, g.construct, g.tostring
        local base = registry.luaNet_searchbase
        base.__index, base.__newindex, base.__tostring = g.base_index, g.newindex, g.tostring
        registry.luaNet_function.__call = g.call
        luanet.get_object_member = g.get_member

        -- NLua's member lookup of instances, as a bridge function: errors then point past it to the script.
        local luanet, getmetatable, missing = luanet, getmetatable, {}
        local function index(o, k)
          local cache = getmetatable(o).cache
          local v = cache[k]
          if v ~= nil then
            if v == missing then return nil end
            return v
          end
          local value, cacheable = luanet.get_object_member(o, k)
          if cacheable then
            if value == nil then cache[k] = missing else cache[k] = value end
          end
          return value
        end
        registry.luaNet_indexfunction = index

        -- NLua makes a type's metatable on first use, looking it up by the type's name first: the
        -- lookup makes it here, with the guarded functions, and NLua takes it as found.
        setmetatable(registry, { __index = function(r, name)
          if type(name) ~= 'string' or not find(name, ', Version=', 1, true) then return nil end
          local delegate, operators = type_info(name)
          if delegate == nil then return nil end
          local mt = { __name = name, cache = {}, [tag] = 1, __index = index, __gc = gc, __tostring = g.tostring, __newindex = g.newindex }
          for op in gmatch(operators, '%a+') do mt['__' .. op] = g[op] end
          if delegate then mt.__call = g.call_delegate end
          rawset(r, name, mt)
          return mt
        end })
        """;
}
