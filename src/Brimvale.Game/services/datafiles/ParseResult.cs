namespace Brimvale.Services;

/// <summary>
/// Progress of an asynchronous Lua-table parse. <see cref="Obj"/> is the root being filled: complete
/// once <see cref="LuaTableProgress.IsDone"/> is true, and none after a failure.
/// </summary>
public sealed class ParseResult : LuaTableProgress
{
    private CSharpLuaTable? m_pObj;

    public ParseResult(float _total, out UpdateResult _update, out SetResultObj _setResult)
        : base(_total)
    {
        _update = _Update;
        _setResult = _SetResult;
    }

    public CSharpLuaTable? Obj => Volatile.Read(ref m_pObj);

    internal override void Finish(string? error)
    {
        if (error is not null)
        {
            // A half-read tree must not pass for the file's content.
            Volatile.Write(ref m_pObj, null);
        }
        base.Finish(error);
    }

    private void _SetResult(CSharpLuaTable t) => Volatile.Write(ref m_pObj, t);
}
