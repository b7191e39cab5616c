/*
 * Opens a Lua module as a new, empty table.
 */
namespace Brimvale.Scripting;

internal sealed class SprotoModule(LuaEnv env)
{
    public int Open(IntPtr state)
    {
        // Stays on the stack; the returned 1 counts it.
        env.State.NewTable();
        return 1;
    }
}
