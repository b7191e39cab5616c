namespace Brimvale.Scripting;

/// <summary>
/// Bounds on what the scripts of one environment may take: the time a call from the host may run in
/// Lua before it is stopped with a Lua error, and the memory the Lua state may hold before
/// allocations fail with Lua's "not enough memory" error. Zero turns a bound off.
/// </summary>
public sealed class LuaLimits
{
    public static readonly LuaLimits None = new();

    /// <summary>How long one call from the host may run in Lua (nested calls count with the outermost one).</summary>
    public TimeSpan TimeLimit { get; init; }

    /// <summary>Bytes the Lua state may hold.</summary>
    public long MemoryLimit { get; init; }
}
