/*
 * Binds to members of NLua by name through UnsafeAccessor stubs, which the runtime links to their
 * targets instead of looking them up by reflection on each call. The first parameter is the object
 * worked on, or for a static method only names the declaring type. Names and signatures must match
 * the NLua build exactly: a mismatch still compiles and shows up as a MissingFieldException or
 * MissingMethodException once the accessor is used. The translator calls take the Lua state
 * explicitly, so the caller chooses the thread whose stack they work on.
 */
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
    /// Returned by ref, so this is the field itself: a caller can read the registry reference
    /// without a copy, and an assignment would change the NLua object.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_Reference")]
    public static extern ref int Reference(LuaBase value);

    /// <summary>
    /// Nullable, so a caller has to handle a value without an owning Lua.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lua")]
    public static extern ref Lua? Owner(LuaBase value);

    /// <summary>The thread NLua's own calls work on (pushes, table access, the errors it leaves for its caller).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_luaState")]
    public static extern ref KeraLua.Lua State(Lua lua);

    /// <summary>
    /// A property has no accessor kind of its own, so its getter is bound as a method under its
    /// compiled name.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_Translator")]
    public static extern ObjectTranslator Translator(Lua lua);

    /// <summary>
    /// Leaves the type on the stack as a value that GetRawNetObject reads back as a ProxyType;
    /// HostTypes unwraps that to get the Type.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PushType")]
    public static extern void PushType(ObjectTranslator translator, KeraLua.Lua state, Type type);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "GetObject")]
    public static extern object? GetObject(ObjectTranslator translator, KeraLua.Lua state, int index);

    /// <summary>
    /// The result may be null, which HostTypes.CheckMember takes as nothing to check and
    /// HostTypes.TypeOf as an error.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "GetRawNetObject")]
    public static extern object? GetRawNetObject(ObjectTranslator translator, KeraLua.Lua state, int index);

    // The bodies of NLua's metamethods and method calls, without their entry points (see BridgeGuard).
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "GetMethodInternal")]
    public static extern int GetMethodInternal(MetaFunctions meta, KeraLua.Lua state);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "GetBaseMethodInternal")]
    public static extern int GetBaseMethodInternal(MetaFunctions meta, KeraLua.Lua state);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SetFieldOrPropertyInternal")]
    public static extern int SetFieldOrPropertyInternal(MetaFunctions meta, KeraLua.Lua state);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "GetClassMethodInternal")]
    public static extern int GetClassMethodInternal(MetaFunctions meta, KeraLua.Lua state);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SetClassFieldOrPropertyInternal")]
    public static extern int SetClassFieldOrPropertyInternal(MetaFunctions meta, KeraLua.Lua state);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "CallDelegateInternal")]
    public static extern int CallDelegateInternal(MetaFunctions meta, KeraLua.Lua state);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "CallConstructorInternal")]
    public static extern int CallConstructorInternal(MetaFunctions meta, KeraLua.Lua state);

    /// <summary>
    /// For a static target the runtime uses only the declared type of the first parameter to find
    /// the method, so callers may pass null for meta.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "ToStringLua")]
    public static extern int ToStringLua(MetaFunctions? meta, KeraLua.Lua state, ObjectTranslator translator);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "UnaryNegationLua")]
    public static extern int UnaryNegationLua(MetaFunctions? meta, KeraLua.Lua state, ObjectTranslator translator);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "MatchOperator")]
    public static extern int MatchOperator(MetaFunctions? meta, KeraLua.Lua state, string operation, ObjectTranslator translator);

    /// <summary>
    /// Takes the wanted host type, where GetObject leaves the choice of type to the translator.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "GetAsType")]
    public static extern object? GetAsType(ObjectTranslator translator, KeraLua.Lua state, int index, Type type);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "CleanFinalizedReferences")]
    public static extern void CleanFinalizedReferences(ObjectTranslator translator, KeraLua.Lua state);
}
