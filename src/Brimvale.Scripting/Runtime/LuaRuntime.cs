using System.Reflection;
using System.Runtime.InteropServices;

namespace Brimvale.Scripting;

/// <summary>
/// Binds the bridge to the one Lua 5.4 library: the package's copy beside the executable, else the machine's. It is opened globally so that the C modules
/// loaded afterwards (lpeg, mime) find the Lua API in the same runtime instead of needing a copy.
/// </summary>
public static class LuaRuntime
{
    /// <summary>The machine's Lua library (Debian's liblua5.4-0).</summary>
    public const string LIBRARY = "liblua5.4.so.0";

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object s_lock = new();
    private static IntPtr s_handle;

    /// <summary>The handle of the opened library; opens it on first use.</summary>
    public static IntPtr Handle
    {
        get
        {
            Load();
            return s_handle;
        }
    }

    /// <summary>Opens the library and routes every "lua54" import of the bridge to it. Safe to call repeatedly.</summary>
    public static void Load()
    {
        lock (s_lock)
        {
            if (s_handle != IntPtr.Zero)
            {
                return;
            }
            IntPtr handle = dlopen(Locate(LIBRARY), RTLD_NOW | RTLD_GLOBAL);
            if (handle == IntPtr.Zero)
            {
                throw new DllNotFoundException(
                    $"Cannot open {LIBRARY} ({Marshal.PtrToStringUTF8(dlerror()) ?? "unknown error"}): install the Debian package liblua5.4-0.");
            }
            s_handle = handle;
            NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, Resolve);
            NativeLibrary.SetDllImportResolver(typeof(LuaRuntime).Assembly, Resolve);
        }
    }

    /// <summary>
    /// The copy of a native library beside the executable when there is one (a package carries
    /// Lua and its C modules there), else the name for the machine's loader to find.
    /// </summary>
    public static string Locate(string library)
    {
        string bundled = Path.Combine(AppContext.BaseDirectory, library);
        return File.Exists(bundled) ? bundled : library;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == "lua54" ? s_handle : IntPtr.Zero;

    [DllImport("libc.so.6")]
    private static extern IntPtr dlopen(string file, int mode);

    [DllImport("libc.so.6")]
    private static extern IntPtr dlerror();
}
