using Engine;

namespace LuaBinding;

/// <summary>Conversions by run-time type, for object-typed parameters and results.</summary>
public static unsafe class LuaValues
{
    /// <summary>nil → null, booleans, integers as long, floats as double, strings, host objects, functions and tables as handles.</summary>
    public static object? ToAny(LuaState s, IntPtr L, int idx)
    {
        switch (LuaNative.lua_type(L, idx))
        {
            case LuaNative.TBoolean: return LuaNative.lua_toboolean(L, idx) != 0;
            case LuaNative.TNumber:
                if (LuaNative.lua_isinteger(L, idx) != 0) return LuaNative.lua_tointegerx(L, idx, null);
                return LuaNative.lua_tonumberx(L, idx, null);
            case LuaNative.TString: return LuaNative.ToStringUtf8(L, idx);
            case LuaNative.TUserData:
                object? o = s.ToObject(L, idx);
                return o is EngineObject { IsDestroyed: true } ? null : o;
            case LuaNative.TFunction:
                LuaNative.lua_pushvalue(L, idx);
                return new LuaFunctionHandle(s, LuaNative.luaL_ref(L, LuaNative.RegistryIndex), "function");
            case LuaNative.TTable:
                LuaNative.lua_pushvalue(L, idx);
                return new LuaTable(s, LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
            default: return null;
        }
    }

    /// <summary>Pushes by run-time type: numbers, strings, booleans and byte arrays as Lua values, the rest as userdata.</summary>
    public static void PushAny(LuaState s, IntPtr L, object? value)
    {
        switch (value)
        {
            case null: LuaNative.lua_pushnil(L); break;
            case bool b: LuaNative.lua_pushboolean(L, b ? 1 : 0); break;
            case int i: LuaNative.lua_pushinteger(L, i); break;
            case long l: LuaNative.lua_pushinteger(L, l); break;
            case double d: LuaNative.lua_pushnumber(L, d); break;
            case float f: LuaNative.lua_pushnumber(L, f); break;
            case string str: LuaNative.PushString(L, str); break;
            case byte[] bytes: LuaNative.PushBytes(L, bytes); break;
            case uint u: LuaNative.lua_pushinteger(L, u); break;
            case short sh: LuaNative.lua_pushinteger(L, sh); break;
            case ushort us: LuaNative.lua_pushinteger(L, us); break;
            case byte by: LuaNative.lua_pushinteger(L, by); break;
            case sbyte sb: LuaNative.lua_pushinteger(L, sb); break;
            case char c: LuaNative.lua_pushinteger(L, c); break;
            case ulong ul: LuaArgs.PushUInt64(L, ul); break;
            case decimal m: LuaNative.lua_pushnumber(L, (double)m); break;
            case Enum e: LuaNative.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case LuaFunctionHandle fn: fn.PushValue(L); break;
            case LuaTable t: t.PushValue(L); break;
            default: s.PushObject(L, value); break;
        }
    }
}
