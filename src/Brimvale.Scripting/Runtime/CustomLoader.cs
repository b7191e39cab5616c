namespace Brimvale.Scripting;

/// <summary>
/// A host source of modules for <c>require</c>. Given the required name, return the module's source
/// bytes or null to decline; the loader may rewrite <paramref name="filepath"/>, and what it leaves
/// there names the chunk in error messages and tracebacks.
/// </summary>
public delegate byte[]? CustomLoader(ref string filepath);
