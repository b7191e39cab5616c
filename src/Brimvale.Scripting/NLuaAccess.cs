using System.Runtime.CompilerServices;
using NLua;

namespace Brimvale.Scripting;

/// <summary>
/// The NLua internals the bridge builds on (pinned with the NLua version): registry references of
/// functions and tables for raw calls, and the translator's type and object conversions.
/// </summary>
internal static class NLuaAccess
{
    /// <summary>
    /// Returns the field itself by reference, so assigning to the result would overwrite the
    /// object's registry reference. The parameter must stay LuaBase, because the lookup does not
    /// search base types; derived functions and tables can still be passed.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_Reference")]
    public static extern ref int Reference(LuaBase value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lua")]
    public static extern ref Lua? Owner(LuaBase value);

    /// <summary>
    /// Accessors bind to methods, not properties, so the name is that of the compiled getter, with
    /// its "get_" prefix.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_Translator")]
    public static extern ObjectTranslator Translator(Lua lua);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PushType")]
    public static extern void PushType(ObjectTranslator translator, KeraLua.Lua state, Type type);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "GetObject")]
    public static extern object? GetObject(ObjectTranslator translator, KeraLua.Lua state, int index);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "GetRawNetObject")]
    public static extern object? GetRawNetObject(ObjectTranslator translator, KeraLua.Lua state, int index);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "CleanFinalizedReferences")]
    public static extern void CleanFinalizedReferences(ObjectTranslator translator, KeraLua.Lua state);
}
