using System.Collections;

namespace LuaBinding;

/// <summary>Arrays, lists and dictionaries: host collections travel as userdata; Lua tables are copied in.</summary>
public static unsafe partial class LuaArgs
{
    /// <summary>A host array, or a Lua sequence (1..n) copied into a new array, or nil.</summary>
    public static bool TryArray<T>(LuaState s, IntPtr L, int i, delegate*<LuaState, IntPtr, int, out T, bool> read, out T[]? v)
    {
        switch (LuaNative.lua_type(L, i))
        {
            case LuaNative.TNone:
            case LuaNative.TNil:
                v = null;
                return true;
            case LuaNative.TTable:
                int n = (int)LuaNative.lua_rawlen(L, i);
                var a = new T[n];
                for (int k = 0; k < n; k++)
                {
                    LuaNative.lua_rawgeti(L, i, k + 1);
                    bool ok = read(s, L, -1, out a[k]);
                    LuaNative.lua_pop(L, 1);
                    if (!ok) { v = null; return false; }
                }
                v = a;
                return true;
            default:
                v = s.ToObject(L, i) as T[];
                return v is not null;
        }
    }

    /// <summary>A host list, or a Lua sequence copied into a new list, or nil.</summary>
    public static bool TryList<T>(LuaState s, IntPtr L, int i, delegate*<LuaState, IntPtr, int, out T, bool> read, out List<T>? v)
    {
        if (LuaNative.lua_type(L, i) == LuaNative.TTable)
        {
            bool ok = TryArray(s, L, i, read, out T[]? a);
            v = ok ? new List<T>(a!) : null;
            return ok;
        }
        if (LuaNative.IsNoneOrNil(L, i)) { v = null; return true; }
        v = s.ToObject(L, i) as List<T>;
        return v is not null;
    }

    /// <summary>A host dictionary, or a Lua table's pairs copied into a new dictionary, or nil.</summary>
    public static bool TryDictionary<K, V>(LuaState s, IntPtr L, int i,
        delegate*<LuaState, IntPtr, int, out K, bool> readKey, delegate*<LuaState, IntPtr, int, out V, bool> readValue,
        out Dictionary<K, V>? v) where K : notnull
    {
        if (LuaNative.IsNoneOrNil(L, i)) { v = null; return true; }
        if (LuaNative.lua_type(L, i) != LuaNative.TTable)
        {
            v = s.ToObject(L, i) as Dictionary<K, V>;
            return v is not null;
        }
        int t = LuaNative.lua_absindex(L, i);
        var d = new Dictionary<K, V>();
        LuaNative.lua_pushnil(L);
        int step;
        while ((step = ProtectedApi.Next(L, t)) > 0)
        {
            V value = default!;
            bool ok = readKey(s, L, -2, out K key) && readValue(s, L, -1, out value);
            LuaNative.lua_pop(L, 1);
            if (!ok || key is null)
            {
                LuaNative.lua_pop(L, 1);
                v = null;
                return false;
            }
            d[key] = value;
        }
        v = step == 0 ? d : null;
        return v is not null;
    }

    /// <summary>Arrays other than byte arrays are pushed as new Lua sequences (1..n).</summary>
    public static void PushArray(LuaState s, IntPtr L, Array? a)
    {
        if (a is null) { LuaNative.lua_pushnil(L); return; }
        LuaNative.lua_createtable(L, a.Length, 0);
        for (int k = 0; k < a.Length; k++)
        {
            LuaValues.PushAny(s, L, a.GetValue(k));
            LuaNative.lua_rawseti(L, -2, k + 1);
        }
    }

    /// <summary>A host routine (IEnumerator), a Lua function run as a routine, or nil.</summary>
    public static bool TryEnumerator(LuaState s, IntPtr L, int i, out IEnumerator? v)
    {
        switch (LuaNative.lua_type(L, i))
        {
            case LuaNative.TNone:
            case LuaNative.TNil:
                v = null;
                return true;
            case LuaNative.TFunction:
                v = new LuaRoutine(s, L, i, 0);
                return true;
            default:
                v = s.ToObject(L, i) as IEnumerator;
                return v is not null;
        }
    }

    // ----- iteration over host lists and dictionaries

    /// <summary>State of <c>pairs(list)</c>: (index, value) from index 0, as the host indexes.</summary>
    public static int ListPairs(LuaState s, IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> next)
    {
        s.PushHostFunction(L, next);
        LuaNative.lua_pushvalue(L, 1);
        LuaNative.lua_pushnil(L);
        return 3;
    }

    /// <summary>The index after the control value of a list iteration, or -1 at the end.</summary>
    public static int ListNextIndex(IntPtr L, int count)
    {
        int next = LuaNative.lua_type(L, 2) == LuaNative.TNumber ? (int)LuaNative.lua_tointegerx(L, 2, null) + 1 : 0;
        return next < count ? next : -1;
    }

    /// <summary>State of <c>pairs(dictionary)</c>: the step function and the host enumerator.</summary>
    public static int EnumeratorPairs(LuaState s, IntPtr L, IEnumerator enumerator, delegate* unmanaged[Cdecl]<IntPtr, int> next)
    {
        s.PushHostFunction(L, next);
        s.PushObject(L, enumerator);
        LuaNative.lua_pushnil(L);
        return 3;
    }
}
