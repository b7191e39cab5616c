using System.Reflection;
using System.Text.RegularExpressions;
using NLua;

namespace Brimvale.Script;

/// <summary>How host types look from Lua, for the contract listing and the Lua annotations: the Lua
/// type a value arrives or must be given as, and the name of a host type under "CS".</summary>
internal static partial class ScriptTypeNames
{
    /// <summary>The Lua type of a value of <paramref name="type"/> (LuaLS syntax: "integer", "string[]", "CS.Brimvale.Engine.GameObject").</summary>
    public static string Lua(Type type)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return Lua(inner) + "?";
        }
        if (type == typeof(void))
        {
            return "nil";
        }
        if (type == typeof(string) || type == typeof(char) || type == typeof(byte[]))
        {
            return "string";
        }
        if (type == typeof(bool))
        {
            return "boolean";
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            return "number";
        }
        if (type.IsPrimitive || type.IsEnum)
        {
            return "integer";
        }
        if (type == typeof(LuaTable))
        {
            return "table";
        }
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type))
        {
            return "function";
        }
        if (type == typeof(object) || type.IsGenericParameter || type.IsPointer)
        {
            return "any";
        }
        if (type.IsArray)
        {
            return Lua(type.GetElementType()!) + "[]";
        }
        if (type.IsGenericType)
        {
            // Generic host types have no name under CS: scripts use what a member returns.
            return "any";
        }
        return Host(type);
    }

    /// <summary>The type's name under CS ("CS.Brimvale.Script.XLuaManager", nested types with dots).</summary>
    public static string Host(Type type) => "CS." + Arity().Replace(type.FullName!, string.Empty).Replace('+', '.');

    [GeneratedRegex("`\\d+")]
    private static partial Regex Arity();

    /// <summary>The constructors scripts call through the type: none for abstract types and components,
    /// which are added to a scene object instead.</summary>
    public static ConstructorInfo[] Constructors(Type type) =>
        type.IsAbstract || typeof(Brimvale.Engine.Component).IsAssignableFrom(type) ? [] : type.GetConstructors();

    /// <summary>"(a: string, b?: integer): boolean" for a method; the return part left out when it returns nothing.</summary>
    public static string Signature(MethodBase method)
    {
        string parameters = string.Join(", ", method.GetParameters().Select(p => $"{p.Name}{(p.IsOptional ? "?" : string.Empty)}: {Lua(p.ParameterType)}"));
        return method is MethodInfo { ReturnType: var returns } && returns != typeof(void) ? $"({parameters}): {Lua(returns)}" : $"({parameters})";
    }
}
