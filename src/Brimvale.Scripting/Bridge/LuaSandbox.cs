namespace Brimvale.Scripting;

/// <summary>
/// Limits on what a script can reach beyond its contract: which host types "CS" resolves, and the
/// one folder Lua's own file functions may use. Under a sandbox the Lua state also loses what runs
/// programs or native code (os.execute, io.popen, package.loadlib, binary chunks), os.exit and
/// os.getenv, the debug library but its traceback, and reflection (members of types, methods,
/// assemblies and delegates; a type's names stay readable).
/// </summary>
public sealed class LuaSandbox
{
    /// <summary>Whether "CS" may resolve the type; a refused type is an error naming it.</summary>
    public required Func<Type, bool> AllowsType { get; init; }

    /// <summary>The folder (and what is below it) that io.open, io.lines, loadfile, dofile, os.remove and os.rename may use.</summary>
    public required string FileRoot { get; init; }
}
