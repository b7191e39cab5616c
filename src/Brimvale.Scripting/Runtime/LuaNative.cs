using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Brimvale.Scripting;

/// <summary>
/// The few Lua API calls the bridge makes without KeraLua's wrappers: raw C function pointers, and
/// strings read and written as bytes in place instead of through a fresh array per call.
/// </summary>
internal static unsafe class LuaNative
{
    public const int LUA_REGISTRYINDEX = -1001000;

    [DllImport("lua54")]
    public static extern void lua_pushcclosure(IntPtr state, IntPtr function, int upvalues);

    [DllImport("lua54")]
    public static extern byte* lua_tolstring(IntPtr state, int index, out nuint length);

    [DllImport("lua54")]
    public static extern byte* lua_pushlstring(IntPtr state, byte* bytes, nuint length);

    [DllImport("lua54")]
    public static extern int lua_pcallk(IntPtr state, int arguments, int results, int handler, IntPtr context, IntPtr continuation);

    // The calls below neither allocate nor run metamethods, so they cannot reach managed code and
    // may skip the GC transition; they sit on every call and every value of the bridge.
    [DllImport("lua54"), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr state, int index, long n);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern int lua_type(IntPtr state, int index);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern int lua_next(IntPtr state, int index);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr state, int index);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr state, int index, IntPtr isNumber);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr state, int index, IntPtr isNumber);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr state, int index);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr state);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern void lua_settop(IntPtr state, int index);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr state, long n);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr state, double n);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr state, int b);

    [DllImport("lua54"), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr state);

    /// <summary>The bytes of the string at <paramref name="index"/>, valid while it stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr state, int index)
    {
        byte* bytes = lua_tolstring(state, index, out nuint length);
        return bytes == null ? default : new ReadOnlySpan<byte>(bytes, checked((int)length));
    }

    public static void PushBytes(IntPtr state, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(state, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes a host string as UTF-8 without allocating for short texts.</summary>
    public static void PushString(IntPtr state, string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(text, buffer);
            PushBytes(state, buffer[..n]);
        }
        else
        {
            PushBytes(state, Encoding.UTF8.GetBytes(text));
        }
    }

    public static string ToHostString(IntPtr state, int index) => Encoding.UTF8.GetString(ToSpan(state, index));
}
