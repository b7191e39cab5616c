using System.Runtime.InteropServices;

namespace Brimvale.Scripting;

/// <summary>
/// A module registered with <see cref="LuaEnv.AddBuildin"/>: the machine's C modules (taken from their
/// Debian libraries, their entry points called directly by Lua) and the two modules written here.
/// </summary>
public abstract class BuiltinModule
{
    /// <summary>LuaSocket's MIME core (Debian's lua-socket).</summary>
    public static readonly BuiltinModule MimeCore = new NativeModule("liblua5.4-mime.so.2", "luaopen_mime_core", "lua-socket");

    /// <summary>LPeg (Debian's lua-lpeg).</summary>
    public static readonly BuiltinModule Lpeg = new NativeModule("liblua5.4-lpeg.so.2", "luaopen_lpeg", "lua-lpeg");

    /// <summary>The sproto serialisation core under sproto.lua.</summary>
    public static readonly BuiltinModule SprotoCore = new ManagedModule(env => new SprotoModule(env).Open);

    /// <summary>The rapidjson module's Lua interface.</summary>
    public static readonly BuiltinModule RapidJson = new ManagedModule(env => new RapidJsonModule(env).Open);

    private protected BuiltinModule()
    {
    }

    /// <summary>Pushes the function that <c>require</c> calls to open the module.</summary>
    internal abstract void PushOpener(LuaEnv env);

    private sealed class NativeModule(string library, string entryPoint, string package) : BuiltinModule
    {
        private IntPtr m_open;

        internal override void PushOpener(LuaEnv env)
        {
            if (m_open == IntPtr.Zero)
            {
                // The library has no Lua of its own: it binds to the runtime opened globally before it.
                LuaRuntime.Load();
                if (!NativeLibrary.TryLoad(LuaRuntime.Locate(library), out IntPtr handle))
                {
                    throw new DllNotFoundException($"Cannot open {library}: install the Debian package {package}.");
                }
                m_open = NativeLibrary.GetExport(handle, entryPoint);
            }
            LuaNative.lua_pushcclosure(env.State.Handle, m_open, 0);
        }
    }

    private sealed class ManagedModule(Func<LuaEnv, KeraLua.LuaFunction> opener) : BuiltinModule
    {
        internal override void PushOpener(LuaEnv env) => env.PushCallback(opener(env));
    }
}
