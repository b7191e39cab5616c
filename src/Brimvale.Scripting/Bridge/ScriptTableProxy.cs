using System.Reflection;
using NLua;

namespace Brimvale.Scripting;

/// <summary>
/// A script table seen through a host interface: methods call the table's function of the same name
/// with the table as first argument; property accessors read and write the table's field.
/// </summary>
public class ScriptTableProxy : DispatchProxy
{
    private LuaEnv? m_env;
    private LuaTable? m_table;

    /// <summary>The table behind the interface.</summary>
    public LuaTable Table => m_table ?? throw new InvalidOperationException("The proxy has no table.");

    internal static object Create(Type interfaceType, LuaEnv env, LuaTable table)
    {
        if (!interfaceType.IsInterface)
        {
            throw new InvalidCastException($"A script table can only be seen through an interface, not {interfaceType.FullName}.");
        }
        var proxy = (ScriptTableProxy)Create(interfaceType, typeof(ScriptTableProxy));
        proxy.m_env = env;
        proxy.m_table = table;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        LuaEnv env = m_env!;
        args ??= [];
        if (targetMethod.IsSpecialName && targetMethod.Name.StartsWith("get_", StringComparison.Ordinal) && args.Length == 0)
        {
            return env.GetField(Table, targetMethod.Name[4..], targetMethod.ReturnType);
        }
        if (targetMethod.IsSpecialName && targetMethod.Name.StartsWith("set_", StringComparison.Ordinal) && args.Length == 1)
        {
            env.SetField(Table, targetMethod.Name[4..], args[0]);
            return null;
        }
        return env.CallMethod(Table, targetMethod.Name, args, targetMethod.ReturnType);
    }
}
