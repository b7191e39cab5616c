using System.Collections.Concurrent;
using System.Reflection;
using KeraLua;
using NLua;

namespace Brimvale.Scripting;

/// <summary>
/// Host types as scripts see them: the lazily resolved namespace table "CS" (CS.Brimvale.Engine.GameObject),
/// "typeof", and the member allow-lists of the contract, enforced on every member lookup of NLua's reflection.
/// </summary>
internal sealed class HostTypes
{
    private static readonly ConcurrentDictionary<string, Type> s_typesByName = new();

    private readonly LuaEnv m_env;
    private readonly Dictionary<Type, HashSet<string>> m_allowLists;
    private readonly Dictionary<Type, HashSet<string>> m_hostOnly;
    private readonly Dictionary<(Type, string), bool> m_allowed = [];
    private readonly Dictionary<Type, bool> m_restricted = [];
    private readonly LuaSandbox? m_sandbox;

    // What a script may still read of a type under the sandbox: its names, nothing that reaches members.
    private static readonly HashSet<string> s_typeNames = new(StringComparer.Ordinal) { "Name", "FullName", "Namespace" };

    public HostTypes(LuaEnv env, LuaContract contract)
    {
        m_env = env;
        m_sandbox = contract.Sandbox;
        m_allowLists = contract.MemberAllowLists.ToDictionary(p => p.Key, p => p.Value.ToHashSet(StringComparer.Ordinal));
        m_hostOnly = contract.HostOnlyMembers.ToDictionary(p => p.Key, p => p.Value.ToHashSet(StringComparer.Ordinal));
    }

    public void Install()
    {
        KeraLua.Lua state = m_env.State;
        int top = state.GetTop();
        state.LoadString(SETUP, "=bridge.types");
        m_env.PushCallback(FindType);
        m_env.PushCallback(TypeOf);
        m_env.PushCallback(CheckMember);
        state.Call(3, 0);
        foreach (Type type in m_allowLists.Keys)
        {
            CreateRestrictedMetatable(type);
        }
        state.SetTop(top);
    }

    /// <summary>Takes from the Lua library what the sandbox does not allow; run last, once every part of the
    /// bridge has kept what it uses of the debug library.</summary>
    public void InstallSandbox()
    {
        if (m_sandbox is null)
        {
            return;
        }
        KeraLua.Lua state = m_env.State;
        int top = state.GetTop();
        state.LoadString(SANDBOX, "=bridge.sandbox");
        m_env.PushCallback(CheckPath);
        state.Call(1, 0);
        state.SetTop(top);
    }

    /// <summary>check_path(path): the path when it lies in the sandbox's folder, else raises naming it.</summary>
    private int CheckPath(IntPtr state)
    {
        string path = (LuaType)LuaNative.lua_type(state, 1) == LuaType.String ? LuaNative.ToHostString(state, 1) : string.Empty;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(m_sandbox!.FileRoot));
        string full;
        try
        {
            full = path.Length > 0 ? Path.GetFullPath(path) : string.Empty;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = string.Empty;
        }
        if (full.Length == 0 || !(full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
        {
            return m_env.RaiseError($"the sandbox keeps scripts' files in {root}: '{path}' is outside it");
        }
        LuaNative.PushString(state, full);
        return 1;
    }

    /// <summary>Whether scripts may use <paramref name="name"/> on <paramref name="type"/>: not a host-only
    /// member nor only generic methods (scripts cannot name type arguments); and a member declared by an
    /// allow-listed type must be on its list, while members of other types in the chain stay visible.</summary>
    public bool IsAllowed(Type type, string name)
    {
        if (m_allowed.TryGetValue((type, name), out bool allowed))
        {
            return allowed;
        }
        allowed = !IsHostOnly(type, name) && (!IsRestricted(type) || IsOnAllowList(type, name)) && !IsReflection(type, name);
        m_allowed[(type, name)] = allowed;
        return allowed;
    }

    /// <summary>Under the sandbox: a member that reaches host code by reflection (a type's members, methods,
    /// assemblies, a delegate's method or target).</summary>
    private bool IsReflection(Type type, string name) => m_sandbox is not null && (
        (typeof(Type).IsAssignableFrom(type) && !s_typeNames.Contains(name))
        || type.Namespace?.StartsWith("System.Reflection", StringComparison.Ordinal) == true
        || (typeof(Delegate).IsAssignableFrom(type) && name != "Invoke"));

    private bool IsHostOnly(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (m_hostOnly.TryGetValue(t, out HashSet<string>? list) && list.Contains(name))
            {
                return true;
            }
        }
        MemberInfo[] members = type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        return members.Length > 0 && members.All(m => m is MethodInfo { IsGenericMethodDefinition: true });
    }

    private bool IsOnAllowList(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            if (m_allowLists.TryGetValue(t, out HashSet<string>? list))
            {
                if (list.Contains(name))
                {
                    return true;
                }
            }
            else if (t.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly).Length > 0)
            {
                return true;
            }
        }
        return false;
    }

    private bool IsRestricted(Type type)
    {
        if (!m_restricted.TryGetValue(type, out bool restricted))
        {
            restricted = false;
            for (Type? t = type; t is not null && !restricted; t = t.BaseType)
            {
                restricted = m_allowLists.ContainsKey(t);
            }
            m_restricted[type] = restricted;
        }
        return restricted;
    }

    /// <summary>The public host type of that full name in any loaded assembly. Only hits are kept: an
    /// assembly loaded later may still bring a type that is missing now.</summary>
    private static Type? Resolve(string fullName)
    {
        if (s_typesByName.TryGetValue(fullName, out Type? known))
        {
            return known;
        }
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && assembly.GetType(fullName, throwOnError: false) is { } type && (type.IsPublic || type.IsNestedPublic))
            {
                return s_typesByName[fullName] = type;
            }
        }
        return null;
    }

    /// <summary>find_type(full name): the host type, or nil (the name is then a namespace). A type the sandbox
    /// refuses is an error.</summary>
    private int FindType(IntPtr state)
    {
        Type? type = Resolve(LuaNative.ToHostString(state, 1));
        if (type is not null && m_sandbox is not null && !m_sandbox.AllowsType(type))
        {
            return m_env.RaiseError($"CS.{type.FullName} is outside the script contract (the sandbox refuses it)");
        }
        if (type is null)
        {
            m_env.State.PushNil();
        }
        else
        {
            NLuaAccess.PushType(m_env.Translator, m_env.State, type);
        }
        return 1;
    }

    private int TypeOf(IntPtr state)
    {
        if (NLuaAccess.GetRawNetObject(m_env.Translator, m_env.State, 1) is ProxyType proxy)
        {
            m_env.PushObject(proxy.UnderlyingSystemType);
            return 1;
        }
        return m_env.RaiseError("typeof expects a host type such as CS.Brimvale.Engine.GameObject");
    }

    /// <summary>check(object or type, key): nil when allowed, else the message to raise.</summary>
    private int CheckMember(IntPtr state)
    {
        if ((LuaType)LuaNative.lua_type(state, 2) != LuaType.String)
        {
            m_env.State.PushNil();
            return 1;
        }
        object? target = NLuaAccess.GetRawNetObject(m_env.Translator, m_env.State, 1);
        Type? type = target is ProxyType proxy ? proxy.UnderlyingSystemType : target?.GetType();
        string name = LuaNative.ToHostString(state, 2);
        if (type is null || IsAllowed(type, name))
        {
            m_env.State.PushNil();
        }
        else
        {
            LuaNative.PushString(state, $"{type.Name}.{name} is not exposed to scripts");
        }
        return 1;
    }

    /// <summary>NLua keeps one metatable per type; making it first for an allow-listed type lets its
    /// assignments be checked too.</summary>
    private void CreateRestrictedMetatable(Type type)
    {
        KeraLua.Lua state = m_env.State;
        state.GetField(LuaRegistry.Index, "bridge.restrict");
        state.GetMetaTable(type.AssemblyQualifiedName!);
        state.Call(1, 0);
    }

    private const string SETUP = """
        local find_type, host_typeof, check = ...
        local type, error, rawset, setmetatable, tostring = type, error, rawset, setmetatable, tostring
        local registry = debug.getregistry()

        local function namespace(fqn)
          return setmetatable({}, {
            __index = function(t, k)
              if type(k) ~= 'string' then return nil end
              local name = fqn and (fqn .. '.' .. k) or k
              local v = find_type(name)
              if v == nil then v = namespace(name) end
              rawset(t, k, v)
              return v
            end,
            __call = function() error('no host type named ' .. tostring(fqn), 2) end,
            __tostring = function() return 'host namespace ' .. tostring(fqn) end,
          })
        end
        CS = namespace(nil)
        typeof = host_typeof

        local function guard(target, key, level)
          local message = check(target, key)
          if message then error(message, level + 1) end
        end
        local class = registry.luaNet_class
        local class_index, class_newindex = class.__index, class.__newindex
        class.__index = function(t, k) guard(t, k, 2) return class_index(t, k) end
        class.__newindex = function(t, k, v) guard(t, k, 2) class_newindex(t, k, v) end
        -- NLua's per-type index function looks members up through luanet, its environment.
        local get_member = luanet.get_object_member
        luanet.get_object_member = function(o, k) guard(o, k, 3) return get_member(o, k) end
        registry['bridge.restrict'] = function(mt)
          local newindex = mt.__newindex
          mt.__newindex = function(o, k, v) guard(o, k, 2) newindex(o, k, v) end
        end
        -- Scripts reach host types through CS only; NLua's own loader table would load any assembly.
        luanet = nil
        """;

    private const string SANDBOX = """
        local check_path = ...
        local type, select, load, loadfile, dofile = type, select, load, loadfile, dofile
        local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
        local traceback = debug.traceback
        -- Nothing that starts programs, loads native code, ends the process or reads its environment.
        os.execute, os.exit, os.getenv, os.tmpname, io.popen, io.tmpfile = nil, nil, nil, nil, nil, nil
        package.loadlib, package.cpath, package.path = nil, '', ''
        debug = { traceback = traceback }
        -- Text chunks only: a binary chunk can break the interpreter.
        _G.load = function(chunk, name, mode, env) return load(chunk, name, 't', env) end
        -- Lua's own files only inside the sandbox's folder.
        _G.loadfile = function(path, mode, env) return loadfile(check_path(path), 't', env) end
        _G.dofile = function(path) return dofile(check_path(path)) end
        io.open = function(path, mode) return open(check_path(path), mode) end
        io.lines = function(path, ...) if path == nil then return lines() end return lines(check_path(path), ...) end
        io.input = function(file) if type(file) == 'string' then file = check_path(file) end return input(file) end
        io.output = function(file) if type(file) == 'string' then file = check_path(file) end return output(file) end
        os.remove = function(path) return remove(check_path(path)) end
        os.rename = function(from, to) return rename(check_path(from), check_path(to)) end
        """;
}
