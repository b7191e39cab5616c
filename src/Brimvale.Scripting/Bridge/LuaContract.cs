namespace Brimvale.Scripting;

/// <summary>
/// What scripts may see of the host beyond plain reflection: the delegate types that script functions
/// become (fast calls with tracebacks), the types whose members are limited to an allow-list, and the
/// members kept for host code.
/// The game declares its contract in one place and hands it to <see cref="LuaEnv"/>.
/// </summary>
public sealed class LuaContract
{
    public static readonly LuaContract Empty = new();

    /// <summary>Delegate types a script function can be turned into (no ref or out parameters, at most four).</summary>
    public IReadOnlyList<Type> DelegateTypes { get; init; } = [];

    /// <summary>Types whose own members are hidden from scripts except the listed names. Inherited members
    /// of other types stay visible.</summary>
    public IReadOnlyDictionary<Type, IReadOnlyList<string>> MemberAllowLists { get; init; } =
        new Dictionary<Type, IReadOnlyList<string>>();

    /// <summary>Public members of host types that only host code may use, by name (every overload). Generic
    /// methods are never visible to scripts, which cannot name type arguments; where a name has both
    /// forms, scripts see only the non-generic ones.</summary>
    public IReadOnlyDictionary<Type, IReadOnlyList<string>> HostOnlyMembers { get; init; } =
        new Dictionary<Type, IReadOnlyList<string>>();

    /// <summary>The sandbox scripts run in; null for none (scripts reach every public host type and the whole Lua library).</summary>
    public LuaSandbox? Sandbox { get; init; }
}
