namespace Brimvale.Services;

/// <summary>
/// Progress of an asynchronous Lua-table write. <see cref="LuaTableProgress.IsDone"/> turns true only
/// after the new file is in place (or the write has failed and the previous file is untouched).
/// </summary>
public sealed class WriteResult : LuaTableProgress
{
    public WriteResult(float _total, out UpdateResult _update)
        : base(_total)
    {
        _update = _Update;
    }
}
