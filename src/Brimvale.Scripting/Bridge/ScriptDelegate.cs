/*
 * Turns Lua functions into typed host delegates. ImplementationFor maps a delegate type to a
 * closed ScriptAction or ScriptFunc class, and Create binds an instance of it to the function and
 * wraps its CallFunction in the delegate. When the delegate runs, CallFunction starts the call
 * with BeginCall, pushes its arguments from left to right, and hands the saved stack top and the
 * argument count to CallVoid or CallResult. Those invoke the function and cut the stack back to
 * that top.
 */
using NLua;
using NLua.Method;

namespace Brimvale.Scripting;

/// <summary>
/// The target of a host delegate made from a script function: calls it straight through the Lua API
/// with the environment's traceback handler, so callback errors come back as <see cref="LuaException"/>.
/// NLua creates these too when a script passes a function for a declared delegate type.
/// </summary>
internal abstract class ScriptDelegate : LuaDelegate
{
    private LuaEnv? m_env;

    /// <summary>
    /// Looked up on first use, not in a constructor, because Function is assigned only after the
    /// instance exists; later calls reuse the cached environment.
    /// </summary>
    protected LuaEnv Env => m_env ??= LuaEnv.Of(Function);

    protected int Reference => NLuaAccess.Reference(Function);

    /// <summary>The implementation for a delegate type's shape, or null when the shape is not supported.</summary>
    public static Type? ImplementationFor(Type delegateType)
    {
        // An open generic delegate has no concrete parameter types with which to close an
        // implementation.
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.ContainsGenericParameters)
        {
            return null;
        }
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        // By-ref and pointer types cannot be generic type arguments, and the largest classes below
        // take four parameters.
        if (parameters.Length > 4 || parameters.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer))
        {
            return null;
        }
        var types = parameters.Select(p => p.ParameterType).ToList();
        if (invoke.ReturnType == typeof(void))
        {
            // The index is the parameter count: Action<int, string> has two, so it gives
            // ScriptAction<int, string>. The entry for zero is not generic, and MakeGenericType
            // would throw on it.
            Type[] actions = [typeof(ScriptAction), typeof(ScriptAction<>), typeof(ScriptAction<,>), typeof(ScriptAction<,,>), typeof(ScriptAction<,,,>)];
            return types.Count == 0 ? actions[0] : actions[types.Count].MakeGenericType([.. types]);
        }
        // The result type goes last, as in the ScriptFunc declarations, so the list is never empty
        // and the index is its count less one: Func<int, bool> gives two types, index 1 and
        // ScriptFunc<int, bool>.
        types.Add(invoke.ReturnType);
        Type[] funcs = [typeof(ScriptFunc<>), typeof(ScriptFunc<,>), typeof(ScriptFunc<,,>), typeof(ScriptFunc<,,,>), typeof(ScriptFunc<,,,,>)];
        return funcs[types.Count - 1].MakeGenericType([.. types]);
    }

    /// <summary>
    /// The implementation must be the one ImplementationFor returned for this delegate type, as
    /// CallFunction is bound by name and CreateDelegate throws if its signature does not fit.
    /// </summary>
    public static Delegate Create(Type delegateType, Type implementation, LuaFunction function)
    {
        var target = (ScriptDelegate)Activator.CreateInstance(implementation)!;
        target.Function = function;
        return Delegate.CreateDelegate(delegateType, target, "CallFunction");
    }

    /// <summary>
    /// The top must be the value BeginCall returned, and arguments the exact number of values
    /// pushed since.
    /// </summary>
    protected void CallVoid(int top, int arguments)
    {
        Env.Invoke(top, arguments, 0);
        Env.SetTop(top);
    }

    protected TResult CallResult<TResult>(int top, int arguments)
    {
        LuaEnv env = Env;
        env.Invoke(top, arguments, 1);
        // The result is the top stack slot, so it must be converted before SetTop drops it; the
        // finally restores the stack even when the conversion throws.
        try
        {
            return env.ToValue<TResult>(-1);
        }
        finally
        {
            env.SetTop(top);
        }
    }
}

internal sealed class ScriptAction : ScriptDelegate
{
    public void CallFunction() => CallVoid(Env.BeginCall(Reference), 0);
}

internal sealed class ScriptAction<T1> : ScriptDelegate
{
    public void CallFunction(T1 a)
    {
        // BeginCall comes before the pushes, since the arguments must lie above the function on
        // the Lua stack.
        int top = Env.BeginCall(Reference);
        Env.Push(a);
        CallVoid(top, 1);
    }
}

internal sealed class ScriptAction<T1, T2> : ScriptDelegate
{
    public void CallFunction(T1 a, T2 b)
    {
        int top = Env.BeginCall(Reference);
        Env.Push(a);
        Env.Push(b);
        CallVoid(top, 2);
    }
}

internal sealed class ScriptAction<T1, T2, T3> : ScriptDelegate
{
    public void CallFunction(T1 a, T2 b, T3 c)
    {
        int top = Env.BeginCall(Reference);
        Env.Push(a);
        Env.Push(b);
        Env.Push(c);
        CallVoid(top, 3);
    }
}

internal sealed class ScriptAction<T1, T2, T3, T4> : ScriptDelegate
{
    public void CallFunction(T1 a, T2 b, T3 c, T4 d)
    {
        int top = Env.BeginCall(Reference);
        Env.Push(a);
        Env.Push(b);
        Env.Push(c);
        Env.Push(d);
        // The count must equal the pushes above, or Lua would take the wrong slot for the
        // function.
        CallVoid(top, 4);
    }
}

internal sealed class ScriptFunc<TResult> : ScriptDelegate
{
    public TResult CallFunction() => CallResult<TResult>(Env.BeginCall(Reference), 0);
}

internal sealed class ScriptFunc<T1, TResult> : ScriptDelegate
{
    public TResult CallFunction(T1 a)
    {
        int top = Env.BeginCall(Reference);
        Env.Push(a);
        return CallResult<TResult>(top, 1);
    }
}

internal sealed class ScriptFunc<T1, T2, TResult> : ScriptDelegate
{
    public TResult CallFunction(T1 a, T2 b)
    {
        int top = Env.BeginCall(Reference);
        Env.Push(a);
        Env.Push(b);
        return CallResult<TResult>(top, 2);
    }
}

internal sealed class ScriptFunc<T1, T2, T3, TResult> : ScriptDelegate
{
    public TResult CallFunction(T1 a, T2 b, T3 c)
    {
        int top = Env.BeginCall(Reference);
        Env.Push(a);
        Env.Push(b);
        Env.Push(c);
        return CallResult<TResult>(top, 3);
    }
}

/// <summary>
/// The type parameters follow the order in which ImplementationFor lists them, arguments first and
/// result last.
/// </summary>
internal sealed class ScriptFunc<T1, T2, T3, T4, TResult> : ScriptDelegate
{
    public TResult CallFunction(T1 a, T2 b, T3 c, T4 d)
    {
        int top = Env.BeginCall(Reference);
        Env.Push(a);
        Env.Push(b);
        Env.Push(c);
        Env.Push(d);
        return CallResult<TResult>(top, 4);
    }
}
