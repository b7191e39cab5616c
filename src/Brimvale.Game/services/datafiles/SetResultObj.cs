namespace Brimvale.Services;

/// <summary>Hands the root of an asynchronous parse to its result.</summary>
public delegate void SetResultObj(CSharpLuaTable _t);
