namespace LuaBinding;

/// <summary>Lua functions as host delegates, through the generated delegate factories.</summary>
public static unsafe partial class LuaArgs
{
    /// <summary>A Lua function (through <paramref name="factory"/>), a host delegate of that type, or nil.</summary>
    public static bool TryDelegate<D>(LuaState s, IntPtr L, int i, Func<LuaFunctionHandle, D> factory, out D? v) where D : Delegate
    {
        switch (LuaNative.lua_type(L, i))
        {
            case LuaNative.TNone:
            case LuaNative.TNil:
                v = null;
                return true;
            case LuaNative.TFunction:
                v = factory(s.RefFunction(L, i));
                return true;
            default:
                v = s.ToObject(L, i) as D;
                return v is not null;
        }
    }

    /// <summary>
    /// An event handler: adding the same Lua function twice gives the same delegate, and removing it
    /// finds that delegate again (so <c>remove_X(f)</c> undoes <c>add_X(f)</c>).
    /// </summary>
    public static bool TryHandler<D>(LuaState s, IntPtr L, int i, bool adding, Func<LuaFunctionHandle, D> factory, out D? v) where D : Delegate
    {
        if (LuaNative.lua_type(L, i) != LuaNative.TFunction) return TryDelegate(s, L, i, factory, out v);
        v = (D?)s.Handler(L, i, typeof(D), adding, h => factory(h));
        return true;
    }

    public static void PushDelegate(LuaState s, IntPtr L, Delegate? d)
    {
        if (d is null) { LuaNative.lua_pushnil(L); return; }
        if (d.Target is LuaDelegateTarget target) { target.Function.PushValue(L); return; }
        s.PushObject(L, d);
    }
}

/// <summary>Closure state of a delegate made from a Lua function; pushing the delegate back gives the function.</summary>
public class LuaDelegateTarget
{
    protected LuaDelegateTarget(LuaFunctionHandle function) => Function = function;

    public LuaFunctionHandle Function { get; }
}
