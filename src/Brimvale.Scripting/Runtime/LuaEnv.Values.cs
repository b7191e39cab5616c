/*
 * Converts values across the host boundary: the push methods put one host value on top of the Lua
 * stack, and the To methods read a slot by index without popping it. Calls, field access and
 * globals elsewhere in the class push their arguments here, run the call, then read the results
 * and restore the stack top themselves, also when a conversion throws. The generic forms handle a
 * few primitives directly and hand the rest to the object-based forms. Both m_handle and m_state
 * must name the same Lua thread, which the callback wrapper switches together for coroutines.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using KeraLua;
using NLua;
using LuaFunction = NLua.LuaFunction;
using LuaTable = NLua.LuaTable;

namespace Brimvale.Scripting;

// Values between the host and the Lua stack: what host values become in Lua, and what Lua values
// become as a given host type.
public sealed partial class LuaEnv
{
    internal void Push<T>(T value)
    {
        // Each test matches T exactly, so reinterpreting the variable through Unsafe.As is valid
        // and the number or bool is passed without boxing.
        if (typeof(T) == typeof(float))
        {
            LuaNative.lua_pushnumber(m_handle, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            LuaNative.lua_pushnumber(m_handle, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaNative.lua_pushinteger(m_handle, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            LuaNative.lua_pushinteger(m_handle, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaNative.lua_pushboolean(m_handle, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else
        {
            // Boxing an empty nullable gives null and a filled one its plain value, so an int? of
            // 5 is pushed as the integer 5.
            PushObject(value);
        }
    }

    internal void PushObject(object? value)
    {
        switch (value)
        {
            case null:
                LuaNative.lua_pushnil(m_handle);
                break;
            case string text:
                LuaNative.PushString(m_handle, text);
                break;
            case bool b:
                LuaNative.lua_pushboolean(m_handle, b ? 1 : 0);
                break;
            case int i:
                LuaNative.lua_pushinteger(m_handle, i);
                break;
            case long l:
                LuaNative.lua_pushinteger(m_handle, l);
                break;
            case float f:
                LuaNative.lua_pushnumber(m_handle, f);
                break;
            case double d:
                LuaNative.lua_pushnumber(m_handle, d);
                break;
            case byte[] bytes:
                LuaNative.PushBytes(m_handle, bytes);
                break;
            // A reference number only has meaning in the registry of its own state, so the owner
            // is checked before the original Lua value is pushed by that number.
            case LuaBase reference when NLuaAccess.Reference(reference) != 0 && ReferenceEquals(NLuaAccess.Owner(reference), m_lua):
                LuaNative.lua_rawgeti(m_handle, LuaNative.LUA_REGISTRYINDEX, NLuaAccess.Reference(reference));
                break;
            // Unwraps a delegate built over a script function, so Lua gets its own function back
            // instead of a host object; the recursion normally ends in the case above.
            case Delegate { Target: ScriptDelegate target }:
                PushObject(target.Function);
                break;
            default:
                m_lua.Push(value);
                break;
        }
    }

    internal object? ToObject(int index) => (LuaType)LuaNative.lua_type(m_handle, index) switch
    {
        LuaType.None or LuaType.Nil => null,
        LuaType.Boolean => LuaNative.lua_toboolean(m_handle, index) != 0,
        LuaType.Number => ToNumber(index),
        LuaType.String => LuaNative.ToHostString(m_handle, index),
        _ => NLuaAccess.GetObject(m_translator, m_state, index),
    };

    /// <summary>A Lua number as the host sees it: integers as long, floats as double.</summary>
    private object ToNumber(int index) => LuaNative.lua_isinteger(m_handle, index) != 0
        ? LuaNative.lua_tointegerx(m_handle, index, IntPtr.Zero)
        : (object)LuaNative.lua_tonumberx(m_handle, index, IntPtr.Zero);

    internal T ToValue<T>(int index)
    {
        if (typeof(T) == typeof(float))
        {
            float f = (float)m_state.ToNumber(index);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(int))
        {
            // Integers are read as integers, since going through double would lose precision above
            // 2^53; a float is truncated, so 2.9 gives 2.
            int i = m_state.IsInteger(index) ? (int)m_state.ToInteger(index) : (int)m_state.ToNumber(index);
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = m_state.ToBoolean(index);
            return Unsafe.As<bool, T>(ref b);
        }
        return (T)ToValue(index, typeof(T))!;
    }

    internal object? ToValue(int index, Type type)
    {
        LuaType luaType = (LuaType)LuaNative.lua_type(m_handle, index);
        if (luaType is LuaType.None or LuaType.Nil)
        {
            // Nil becomes the type's default: 0 for int, but null for int? and for reference
            // types.
            return type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(object))
        {
            return ToObject(index);
        }
        if (type == typeof(string) && luaType is LuaType.String or LuaType.Number)
        {
            return LuaNative.ToHostString(m_handle, index);
        }
        if (type == typeof(byte[]) && luaType == LuaType.String)
        {
            // Copies the raw bytes without decoding them, so the array outlives the stack slot.
            return LuaNative.ToSpan(m_handle, index).ToArray();
        }
        if (type == typeof(bool))
        {
            // Lua truthiness applies: 0 and the empty string are true.
            return m_state.ToBoolean(index);
        }
        if (luaType == LuaType.Number && (type.IsPrimitive || type == typeof(decimal) || type.IsEnum))
        {
            // The number arrives as a boxed long or double. ChangeType rounds halves to even (2.5
            // to int gives 2, 3.5 gives 4) and throws OverflowException when out of range, as for
            // 300 to byte.
            object number = ToNumber(index);
            return type.IsEnum
                ? Enum.ToObject(type, Convert.ToInt64(number, CultureInfo.InvariantCulture))
                : Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
        }
        if (luaType == LuaType.Function && typeof(Delegate).IsAssignableFrom(type))
        {
            return ToDelegate(type, (LuaFunction)NLuaAccess.GetObject(m_translator, m_state, index)!);
        }
        if (luaType == LuaType.Table && type.IsInterface)
        {
            return ToInterface(type, (LuaTable)NLuaAccess.GetObject(m_translator, m_state, index)!);
        }
        // Reached by requests for LuaTable or LuaFunction themselves, and by host objects, which
        // must already be instances of the type.
        object? value = ToObject(index);
        if (type.IsInstanceOfType(value))
        {
            return value;
        }
        throw new InvalidCastException($"A Lua {m_state.TypeName(luaType)} cannot be used as {type.FullName}.");
    }

    internal Delegate ToDelegate(Type type, LuaFunction function)
    {
        // Only types added through AddDelegateType are found here; UseScriptDelegatesFor registers
        // with NLua alone and does not extend this map.
        if (!m_delegateImplementations.TryGetValue(type, out Type? implementation))
        {
            throw new InvalidCastException(
                $"A script function cannot become a {type.FullName}: that delegate type is not declared in the script contract.");
        }
        return ScriptDelegate.Create(type, implementation, function);
    }

    internal object ToInterface(Type type, LuaTable table) => ScriptTableProxy.Create(type, this, table);
}
