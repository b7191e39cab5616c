/*
 * Loads a text chunk in a fresh Lua state, runs it if asked, and closes the state even when a step
 * throws. No standard libraries are opened, so a chunk can use only the language itself.
 */
using System.Runtime.InteropServices;

namespace Brimvale.Benchmarks;

/// <summary>The machine's Lua 5.4 library, called directly so that only the load is measured.</summary>
internal static unsafe class LuaLibrary
{
    private const string LIB = "liblua5.4.so.0";

    public static void Run(byte[] chunk, bool run)
    {
        IntPtr state = luaL_newstate();
        try
        {
            fixed (byte* data = chunk)
            {
                // Mode "t" accepts source text and refuses precompiled chunks. Lua reads the
                // buffer only during this call, so the pin can end with it.
                if (luaL_loadbufferx(state, data, (nuint)chunk.Length, "=save", "t") != 0)
                {
                    throw new InvalidOperationException("Lua could not load the save text");
                }
            }
            // The single result stays on the stack until lua_close frees it with the state.
            if (run && lua_pcallk(state, 0, 1, 0, IntPtr.Zero, IntPtr.Zero) != 0)
            {
                throw new InvalidOperationException("Lua could not run the save text");
            }
        }
        finally
        {
            lua_close(state);
        }
    }

    [DllImport(LIB)]
    private static extern IntPtr luaL_newstate();

    [DllImport(LIB)]
    private static extern int luaL_loadbufferx(IntPtr state, byte* buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string mode);

    [DllImport(LIB)]
    private static extern int lua_pcallk(IntPtr state, int nargs, int nresults, int errfunc, IntPtr context, IntPtr continuation);

    [DllImport(LIB)]
    private static extern void lua_close(IntPtr state);
}
