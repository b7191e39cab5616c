namespace Brimvale.Scripting;

internal sealed class RapidJsonModule(LuaEnv env)
{
    public int Open(IntPtr state)
    {
        env.State.NewTable();
        return 1;
    }
}
