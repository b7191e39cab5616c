using System.Runtime.CompilerServices;
using System.Text;
using KeraLua;
using NLua;
using NLua.Exceptions;
using NLua.Method;
using LuaFunction = NLua.LuaFunction;
using LuaTable = NLua.LuaTable;
using NativeFunction = KeraLua.LuaFunction;
using NLuaState = NLua.Lua;

namespace Brimvale.Scripting;

/// <summary>
/// One Lua 5.4 environment with the host bridge: module loaders, built-in modules, chunks, globals,
/// calls in both directions and reflection access to host types through the global namespace table "CS".
/// Main thread only. Every Lua error reaches the host as a <see cref="LuaException"/> with its traceback.
/// </summary>
public sealed partial class LuaEnv : IDisposable
{
    private static readonly ConditionalWeakTable<NLuaState, LuaEnv> s_envs = [];
    private static readonly HashSet<Type> s_registeredDelegateTypes = [];

    private readonly NLuaState m_lua;
    // The thread host code works on: the main one, or the coroutine whose call into the host is running.
    private KeraLua.Lua m_state;
    private IntPtr m_handle;
    private readonly ObjectTranslator m_translator;
    private readonly List<CustomLoader> m_loaders = [];
    private readonly List<NativeFunction> m_callbacks = [];
    private readonly Dictionary<Type, Type> m_delegateImplementations = [];
    private readonly HostTypes m_hostTypes;
    private readonly int m_handlerRef;
    private readonly int m_markRef;
    private readonly int m_wrapRef;
    private readonly int m_getRef;
    private readonly int m_setRef;
    private readonly int m_callMethodRef;
    private readonly Watchdog? m_watchdog;
    private readonly MemoryBudget? m_budget;
    private Exception? m_pendingHostException;
    private bool m_disposed;
    // The thread that made the environment: the only one that may run its scripts.
    private readonly int m_ownerThread = Environment.CurrentManagedThreadId;
    // Calls into Lua under way (nested when a script calls the host, which calls a script).
    private int m_running;

    static LuaEnv() => LuaRuntime.Load();

    public LuaEnv(LuaContract? contract = null, LuaLimits? limits = null)
    {
        contract ??= LuaContract.Empty;
        limits ??= LuaLimits.None;
        m_lua = new NLuaState(openLibs: true);
        m_state = m_lua.State;
        m_state.Encoding = Encoding.UTF8;
        m_handle = m_state.Handle;
        if (limits.MemoryLimit > 0)
        {
            long used = m_state.GarbageCollector(LuaGC.Count, 0) * 1024L + m_state.GarbageCollector(LuaGC.Countb, 0);
            m_budget = new MemoryBudget(m_handle, limits.MemoryLimit, used);
        }
        m_translator = NLuaAccess.Translator(m_lua);
        s_envs.Add(m_lua, this);

        AddDelegateType(typeof(Action));
        foreach (Type type in contract.DelegateTypes)
        {
            AddDelegateType(type);
        }

        m_state.LoadString(BOOTSTRAP, "=bridge");
        PushCallback(Describe);
        m_state.Call(1, 6);
        m_callMethodRef = m_state.Ref(LuaRegistry.Index);
        m_setRef = m_state.Ref(LuaRegistry.Index);
        m_getRef = m_state.Ref(LuaRegistry.Index);
        m_wrapRef = m_state.Ref(LuaRegistry.Index);
        m_markRef = m_state.Ref(LuaRegistry.Index);
        m_handlerRef = m_state.Ref(LuaRegistry.Index);

        new BridgeGuard(this).Install();
        m_hostTypes = new HostTypes(this, contract);
        m_hostTypes.Install();
        InstallSearcher();
        if (limits.TimeLimit > TimeSpan.Zero)
        {
            m_watchdog = new Watchdog(this, limits.TimeLimit);
            m_watchdog.Install();
        }
        m_hostTypes.InstallSandbox();
    }

    /// <summary>The global table.</summary>
    public LuaTable Global
    {
        get
        {
            ThrowIfDisposed();
            m_state.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
            return PopObject<LuaTable>();
        }
    }

    internal KeraLua.Lua State => m_state;

    internal ObjectTranslator Translator => m_translator;

    /// <summary>Adds a source for <c>require</c>, asked after the built-in modules and before the file system.</summary>
    public void AddLoader(CustomLoader loader)
    {
        ThrowIfDisposed();
        m_loaders.Add(loader);
    }

    /// <summary>Registers a module that <c>require</c> finds by <paramref name="name"/> without searching.</summary>
    public void AddBuildin(string name, BuiltinModule module)
    {
        ThrowIfDisposed();
        int top = m_state.GetTop();
        PushPackageField("preload");
        LuaNative.PushString(m_handle, name);
        module.PushOpener(this);
        m_state.RawSet(-3);
        m_state.SetTop(top);
    }

    /// <summary>Runs a chunk and returns its results. <paramref name="chunkName"/> names it in messages.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") =>
        DoString(Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoString(byte[] chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        int top = BeginProtected();
        if (m_state.LoadBuffer(chunk, chunkName) != LuaStatus.OK)
        {
            string message = LuaNative.ToHostString(m_handle, -1);
            m_state.SetTop(top);
            throw new LuaException(message);
        }
        return CallProtected(top, 0);
    }

    /// <summary>The global <paramref name="name"/> as <typeparamref name="T"/> (a function can be read as a
    /// <see cref="LuaFunction"/> or a declared delegate type); default when it is nil.</summary>
    public T? GetGlobal<T>(string name)
    {
        ThrowIfDisposed();
        int top = BeginIndex(m_getRef);
        PushGlobals();
        LuaNative.PushString(m_handle, name);
        Invoke(top, 2, 1);
        try
        {
            return ToValue<T>(-1);
        }
        finally
        {
            SetTop(top);
        }
    }

    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        int top = BeginIndex(m_setRef);
        PushGlobals();
        LuaNative.PushString(m_handle, name);
        PushObject(value);
        Invoke(top, 3, 0);
        SetTop(top);
    }

    public LuaTable NewTable()
    {
        ThrowIfDisposed();
        m_state.NewTable();
        return PopObject<LuaTable>();
    }

    /// <summary>Calls a script function with a list of values and returns all its results.</summary>
    public object?[] Call(LuaFunction function, params ReadOnlySpan<object?> args)
    {
        if (!ReferenceEquals(NLuaAccess.Owner(function), m_lua))
        {
            throw new ArgumentException("The function belongs to another (or a disposed) Lua environment.", nameof(function));
        }
        int top = BeginCall(NLuaAccess.Reference(function));
        if (args.Length > 16)
        {
            m_state.CheckStack(args.Length + 2);
        }
        foreach (object? arg in args)
        {
            PushObject(arg);
        }
        return CallProtected(top, args.Length);
    }

    /// <summary>A host delegate that calls the script function; <typeparamref name="T"/> must be declared in
    /// the contract (the no-argument <see cref="Action"/> always is).</summary>
    public T ToDelegate<T>(LuaFunction function) where T : Delegate => (T)ToDelegate(typeof(T), function);

    /// <summary>The table seen as <typeparamref name="T"/>: a method calls the table's function of the same
    /// name with the table first; a property reads or writes the table's field.</summary>
    public T ToInterface<T>(LuaTable table) where T : class => (T)ToInterface(typeof(T), table);

    /// <summary>Per-frame housekeeping: releases the references to script values that the host let go.</summary>
    public void Tick()
    {
        ThrowIfDisposed();
        NLuaAccess.CleanFinalizedReferences(m_translator, m_state);
    }

    /// <summary>True while a script runs: from inside it (a script calling the host) the environment cannot be disposed.</summary>
    public bool IsRunning => m_running > 0;

    /// <summary>Closes the Lua state. Refused while a script runs: its own frames would go on in a closed state.</summary>
    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }
        if (m_running > 0)
        {
            throw new InvalidOperationException("The Lua environment cannot be disposed while a script runs (a script asked to dispose the environment it runs in); it stays open.");
        }
        m_disposed = true;
        s_envs.Remove(m_lua);
        m_lua.Dispose();
        m_budget?.Dispose();
    }

    internal static LuaEnv Of(LuaBase value)
    {
        NLuaState? owner = NLuaAccess.Owner(value);
        if (owner is null || !s_envs.TryGetValue(owner, out LuaEnv? env) || env.m_disposed)
        {
            throw new ObjectDisposedException(nameof(LuaEnv), "The script value belongs to a Lua environment that was disposed.");
        }
        return env;
    }

    /// <summary>Pushes the error handler and the function; returns the top to restore.</summary>
    internal int BeginCall(int reference)
    {
        ThrowIfDisposed();
        int top = BeginProtected();
        LuaNative.lua_rawgeti(m_handle, LuaNative.LUA_REGISTRYINDEX, reference);
        return top;
    }

    /// <summary>Calls the function above the handler at top + 1; on error restores the top and throws.</summary>
    internal void Invoke(int top, int arguments, int results)
    {
        bool refusing = m_budget?.Refusing ?? false;
        m_watchdog?.Enter();
        m_budget?.Refusing = true;
        m_running++;
        int status;
        try
        {
            status = LuaNative.lua_pcallk(m_handle, arguments, results, top + 1, IntPtr.Zero, IntPtr.Zero);
        }
        finally
        {
            m_running--;
            m_budget?.Refusing = refusing;
            m_watchdog?.Leave();
        }
        if (status != (int)LuaStatus.OK)
        {
            throw TakeError(top);
        }
    }

    internal void SetTop(int top) => LuaNative.lua_settop(m_handle, top);

    // Field access and method calls run in protected mode: script tables may have metamethods
    // (classes through __index, strict globals) that raise.
    /// <summary>table[name] as <typeparamref name="T"/>, read through the table's metamethods.</summary>
    public T? GetField<T>(LuaTable table, string name) => (T?)GetField(table, name, typeof(T));

    internal object? GetField(LuaTable table, string name, Type type)
    {
        ThrowIfDisposed();
        int top = BeginIndex(m_getRef);
        PushObject(table);
        LuaNative.PushString(m_handle, name);
        Invoke(top, 2, 1);
        try
        {
            return ToValue(-1, type);
        }
        finally
        {
            SetTop(top);
        }
    }

    /// <summary>table[name] = value, written through the table's metamethods.</summary>
    public void SetField(LuaTable table, string name, object? value)
    {
        ThrowIfDisposed();
        int top = BeginIndex(m_setRef);
        PushObject(table);
        LuaNative.PushString(m_handle, name);
        PushObject(value);
        Invoke(top, 3, 0);
        SetTop(top);
    }

    /// <summary>table:name(args...) with the result converted to <paramref name="resultType"/>.</summary>
    internal object? CallMethod(LuaTable table, string name, object?[] args, Type resultType)
    {
        ThrowIfDisposed();
        int top = BeginIndex(m_callMethodRef);
        m_state.CheckStack(args.Length + 4);
        PushObject(table);
        LuaNative.PushString(m_handle, name);
        foreach (object? arg in args)
        {
            PushObject(arg);
        }
        Invoke(top, args.Length + 2, 1);
        try
        {
            return resultType == typeof(void) ? null : ToValue(-1, resultType);
        }
        finally
        {
            SetTop(top);
        }
    }

    /// <summary>From inside a host function: pushes table[key] with metamethods, in protected mode.
    /// False with the error message pushed instead when a metamethod raised.</summary>
    internal bool TryIndexProtected(int table, ReadOnlySpan<byte> key)
    {
        table = m_state.AbsIndex(table);
        LuaNative.lua_rawgeti(m_handle, LuaNative.LUA_REGISTRYINDEX, m_getRef);
        m_state.PushCopy(table);
        LuaNative.PushBytes(m_handle, key);
        return LuaNative.lua_pcallk(m_handle, 2, 1, 0, IntPtr.Zero, IntPtr.Zero) == (int)LuaStatus.OK;
    }

    private int BeginIndex(int helperRef)
    {
        int top = BeginProtected();
        LuaNative.lua_rawgeti(m_handle, LuaNative.LUA_REGISTRYINDEX, helperRef);
        return top;
    }

    private void PushGlobals() => LuaNative.lua_rawgeti(m_handle, LuaNative.LUA_REGISTRYINDEX, (long)LuaRegistryIndex.Globals);

    /// <summary>Pushes package[name], read raw so that a script's metatable on the globals cannot interfere.</summary>
    private void PushPackageField(string name)
    {
        PushGlobals();
        LuaNative.PushString(m_handle, "package");
        m_state.RawGet(-2);
        LuaNative.PushString(m_handle, name);
        m_state.RawGet(-2);
        m_state.Replace(-3);
        m_state.Pop(1);
    }

    /// <summary>Pushes a host function that may raise a Lua error by returning <see cref="RaiseError"/>.</summary>
    internal void PushCallback(NativeFunction function)
    {
        // A host exception must never unwind into Lua's C frames: it becomes a Lua error instead.
        NativeFunction host = function;
        function = state =>
        {
            KeraLua.Lua caller = m_state;
            IntPtr callerL = m_handle;
            // Host code is never refused memory: an allocation error would jump over its frames.
            bool refusing = m_budget?.Refusing ?? false;
            m_budget?.Refusing = false;
            if (state != callerL)
            {
                // Called from a coroutine: host code, and NLua under it, work on its stack until it returns.
                m_state = KeraLua.Lua.FromIntPtr(state);
                m_handle = state;
                NLuaAccess.State(m_lua) = m_state;
            }
            try
            {
                return host(state);
            }
            catch (Exception exception)
            {
                return RaiseError(state, exception.Message);
            }
            finally
            {
                m_state = caller;
                m_handle = callerL;
                NLuaAccess.State(m_lua) = caller;
                m_budget?.Refusing = refusing;
            }
        };
        m_callbacks.Add(function);
        if (m_wrapRef == 0)
        {
            m_state.PushCFunction(function);
            return;
        }
        LuaNative.lua_rawgeti(m_handle, LuaNative.LUA_REGISTRYINDEX, m_wrapRef);
        m_state.PushCFunction(function);
        m_state.Call(1, 1);
    }

    /// <summary>Makes the calling Lua code raise <paramref name="message"/> (at the caller's line);
    /// the host function returns this value. Host code never unwinds the Lua stack itself.</summary>
    internal int RaiseError(string message) => RaiseError(m_handle, message);

    /// <summary>The same from a host function that may run in a coroutine: <paramref name="state"/> is the thread it was called on.</summary>
    internal int RaiseError(IntPtr state, string message)
    {
        LuaNative.lua_rawgeti(state, LuaNative.LUA_REGISTRYINDEX, m_markRef);
        LuaNative.PushString(state, message);
        return 2;
    }

    /// <summary>The host exception behind the error being raised, handed to the <see cref="LuaException"/> that reports it.</summary>
    internal void SetPendingHostException(Exception exception) => m_pendingHostException = exception;

    internal int BeginProtected()
    {
        CheckThread();
        int top = LuaNative.lua_gettop(m_handle);
        LuaNative.lua_rawgeti(m_handle, LuaNative.LUA_REGISTRYINDEX, m_handlerRef);
        return top;
    }

    private object?[] CallProtected(int top, int arguments)
    {
        Invoke(top, arguments, -1);
        int count = LuaNative.lua_gettop(m_handle) - top - 1;
        if (count == 0)
        {
            LuaNative.lua_settop(m_handle, top);
            return [];
        }
        var results = new object?[count];
        for (int i = 0; i < count; i++)
        {
            results[i] = ToObject(top + 2 + i);
        }
        m_state.SetTop(top);
        return results;
    }

    private LuaException TakeError(int top)
    {
        string text = m_state.IsString(-1) ? LuaNative.ToHostString(m_handle, -1) : $"(a Lua {m_state.TypeName(-1)} raised as an error)";
        m_state.SetTop(top);
        Exception? inner = m_pendingHostException;
        m_pendingHostException = null;
        return new LuaException(text, inner);
    }

    private T PopObject<T>() where T : class
    {
        var value = (T)NLuaAccess.GetObject(m_translator, m_state, -1)!;
        m_state.Pop(1);
        return value;
    }

    private void AddDelegateType(Type type)
    {
        Type implementation = ScriptDelegate.ImplementationFor(type)
            ?? throw new ArgumentException($"{type.FullName} cannot be a script delegate: use a delegate type with at most four parameters and no ref or out.", nameof(type));
        m_delegateImplementations[type] = implementation;
        Register(type, implementation);
    }

    /// <summary>Script functions passed to host members as <paramref name="type"/> become delegates that call
    /// through the traceback handler, so their errors reach the host with the script's stack. Shapes the
    /// bridge's delegates cannot take stay with NLua's own.</summary>
    internal void UseScriptDelegatesFor(Type type)
    {
        if (type.IsSubclassOf(typeof(Delegate)) && !type.ContainsGenericParameters && ScriptDelegate.ImplementationFor(type) is { } implementation)
        {
            Register(type, implementation);
        }
    }

    private void Register(Type type, Type implementation)
    {
        // NLua keeps this registry in one process-wide dictionary: write each type once, under a lock.
        lock (s_registeredDelegateTypes)
        {
            if (s_registeredDelegateTypes.Add(type))
            {
                m_lua.RegisterLuaDelegateType(type, implementation);
            }
        }
    }

    /// <summary>Error handler helper: turns a non-string error (a host exception raised through the bridge) into text.</summary>
    private int Describe(IntPtr state)
    {
        try
        {
            object? error = ToObject(1);
            string text;
            if (error is LuaScriptException scriptException)
            {
                Exception cause = scriptException.IsNetException ? scriptException.InnerException! : scriptException;
                m_pendingHostException = cause;
                text = scriptException.Source + cause.Message;
            }
            else if (error is Exception exception)
            {
                m_pendingHostException = exception;
                text = exception.Message;
            }
            else
            {
                return 0;
            }
            LuaNative.PushString(m_handle, text);
        }
        catch (Exception exception)
        {
            LuaNative.PushString(m_handle, "(an error that could not be described: " + exception.Message + ")");
        }
        return 1;
    }

    private void InstallSearcher()
    {
        int top = m_state.GetTop();
        PushPackageField("searchers");
        int searchers = m_state.GetTop();
        for (long i = (long)m_state.RawLen(searchers); i >= 2; i--)
        {
            LuaNative.lua_rawgeti(m_handle, searchers, i);
            m_state.RawSetInteger(searchers, i + 1);
        }
        PushCallback(SearchLoaders);
        m_state.RawSetInteger(searchers, 2);
        m_state.SetTop(top);
    }

    private int SearchLoaders(IntPtr state)
    {
        string name = LuaNative.ToHostString(m_handle, 1);
        foreach (CustomLoader loader in m_loaders)
        {
            string path = name;
            byte[]? source;
            try
            {
                source = loader(ref path);
            }
            catch (Exception exception)
            {
                return RaiseError($"error loading module '{name}': the host loader failed: {exception.Message}");
            }
            if (source is null)
            {
                continue;
            }
            if (m_state.LoadBuffer(source, "@" + path) != LuaStatus.OK)
            {
                return RaiseError($"error loading module '{name}':\n\t{LuaNative.ToHostString(m_handle, -1)}");
            }
            LuaNative.PushString(m_handle, path);
            return 2;
        }
        LuaNative.PushString(m_handle, $"\n\tno host loader has '{name}'");
        return 1;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(m_disposed, this);

    // A Lua state is not thread-safe: a script function called from another thread (a worker, a timer)
    // while the main thread runs scripts corrupts it. Such a call is refused before it touches the state.
    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != m_ownerThread)
        {
            throw new InvalidOperationException($"A script function was called on thread {Environment.CurrentManagedThreadId} ({Thread.CurrentThread.Name ?? "unnamed"}); scripts run only on the thread of their environment ({m_ownerThread}, the main thread): the call is refused.");
        }
    }

    /// <summary>True when the delegate (or one in its invocation list) calls a script function.</summary>
    public static bool CallsScript(Delegate action) => action.GetInvocationList().Any(d => d.Target is LuaDelegate);

    private const string BOOTSTRAP = """
        local describe = ...
        local type, error, select, pcall, tostring, traceback = type, error, select, pcall, tostring, debug.traceback
        local MARK = setmetatable({}, { __tostring = function() return 'host error' end })
        local function handler(e)
          if type(e) ~= 'string' then
            local text = describe(e)
            if text == nil then
              local ok, shown = pcall(tostring, e)
              text = ok and type(shown) == 'string' and shown or '(an error value that cannot be shown)'
            end
            e = text
          end
          return traceback(e, 2)
        end
        local getinfo, find = debug.getinfo, string.find
        local function check(...)
          if ... == MARK then
            -- At the script's line, also when the host was reached through a library function
            -- (tostring) or the bridge's own Lua functions.
            local level = 2
            local info = getinfo(level, 'S')
            while info and (info.what == 'C' or find(info.source, '=bridge', 1, true) == 1) do
              level = level + 1
              info = getinfo(level, 'S')
            end
            error(select(2, ...), info and level or 2)
          end
          return ...
        end
        local function wrap(f)
          return function(...) return check(f(...)) end
        end
        local function get(t, k) return t[k] end
        local function set(t, k, v) t[k] = v end
        local function call_method(t, name, ...)
          local f = t[name]
          if f == nil then error("The script table has no function '" .. name .. "'.", 2) end
          return f(t, ...)
        end
        return handler, MARK, wrap, get, set, call_method
        """;
}
