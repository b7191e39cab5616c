using Brimvale.Engine;
using Brimvale.Scripting;
using NLua;

namespace Brimvale.Script;

public partial class XLuaManager
{
    // Runs the new source of a module that is loaded: a table module is refreshed in place (its
    // functions replaced and pointed at the kept table, its data kept, functions it no longer has
    // removed), so that everything already holding it sees the new code; then its OnReload(module) runs if it has one. A module
    // that is no table is stored anew. Errors come back with the file and line, the old code stays.
    private const string RELOAD_CHUNK = """
        return function(path, source)
            local done = false
            for name, old in pairs(package.loaded) do
                if (name:gsub("%.", "/")) == path then
                    local chunk, err = load(source, "@" .. path, "t")
                    if not chunk then return false, err end
                    local ok, new = xpcall(chunk, debug.traceback, name, path)
                    if not ok then return false, new end
                    if type(old) == "table" and type(new) == "table" and old ~= new then
                        for key, value in pairs(old) do
                            if type(value) == "function" and new[key] == nil then old[key] = nil end
                        end
                        for key, value in pairs(new) do
                            if type(value) == "function" then
                                -- The new functions name their own chunk's table; point them at the table kept.
                                local i = 1
                                while debug.getupvalue(value, i) ~= nil do
                                    if select(2, debug.getupvalue(value, i)) == new then debug.setupvalue(value, i, old) end
                                    i = i + 1
                                end
                                old[key] = value
                            elseif old[key] == nil then
                                old[key] = value
                            end
                        end
                        setmetatable(old, getmetatable(new))
                    elseif new ~= nil then
                        package.loaded[name] = new
                    end
                    local module = package.loaded[name]
                    if type(module) == "table" and type(module.OnReload) == "function" then
                        local ran, failure = xpcall(module.OnReload, debug.traceback, module)
                        if not ran then return false, failure end
                    end
                    done = true
                end
            end
            return done
        end
        """;

    /// <summary>
    /// Runs the changed source of a loaded module (path with slashes, "Demo/Notes") in place; false
    /// when no loaded module has that path. Reloading "Main" also takes its lifecycle globals again.
    /// Throws <see cref="LuaException"/> with the file and line when the new source fails; the old code stays.
    /// </summary>
    internal bool ReloadModule(string path, string source)
    {
        if (m_pLuaEnv is not LuaEnv env)
        {
            return false;
        }
        var reload = (LuaFunction)env.DoString(RELOAD_CHUNK, "=live reload")[0]!;
        object?[] result = env.Call(reload, path, source);
        // Failures come back as values, so that the message carries the module's own traceback only.
        if (result.Length > 1 && result[1] is string failure)
        {
            throw new LuaException(failure);
        }
        if (result.Length == 0 || result[0] is not true)
        {
            return false;
        }
        if (path == "Main")
        {
            m_pInit = env.GetGlobal<Action>("Init");
            m_pUpdate = env.GetGlobal<Action<float>>("Update");
            m_pQuit = env.GetGlobal<Action>("Quit");
            m_pDestory = env.GetGlobal<Action>("Destory");
            m_pPause = env.GetGlobal<Action<bool>>("Pause");
        }
        return true;
    }
}
