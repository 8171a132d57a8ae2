namespace LuaBinding;

/// <summary>Lua functions held by the host: references, and the delegates of event subscriptions.</summary>
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<(nint Function, Type Type), (Delegate Delegate, int Count)> _handlers = new();
    private readonly Dictionary<Type, Func<LuaFunctionHandle, Delegate>> _delegateFactories = new();

    /// <summary>A handle of the function at <paramref name="idx"/>.</summary>
    public LuaFunctionHandle RefFunction(IntPtr L, int idx)
    {
        LuaNative.lua_pushvalue(L, idx);
        return new LuaFunctionHandle(this, LuaNative.luaL_ref(L, LuaNative.RegistryIndex), "function");
    }

    internal Delegate? Handler(IntPtr L, int idx, Type type, bool adding, Func<LuaFunctionHandle, Delegate> factory)
    {
        var key = ((nint)LuaNative.lua_topointer(L, idx), type);
        if (_handlers.TryGetValue(key, out var entry))
        {
            if (adding) _handlers[key] = (entry.Delegate, entry.Count + 1);
            else if (entry.Count <= 1) _handlers.Remove(key);
            else _handlers[key] = (entry.Delegate, entry.Count - 1);
            return entry.Delegate;
        }
        if (!adding) return null;
        Delegate d = factory(RefFunction(L, idx));
        _handlers[key] = (d, 1);
        return d;
    }

    /// <summary>Registers the factory that makes <paramref name="type"/> delegates from Lua functions (generated code does).</summary>
    public void AddDelegateFactory(Type type, Func<LuaFunctionHandle, Delegate> factory)
    {
        ThrowIfDisposed();
        _delegateFactories[type] = factory;
    }

    /// <summary>A delegate of type <typeparamref name="D"/> that calls <paramref name="function"/>, through the registered factories.</summary>
    public D ToDelegate<D>(LuaFunctionHandle function) where D : Delegate
    {
        ArgumentNullException.ThrowIfNull(function);
        if (!_delegateFactories.TryGetValue(typeof(D), out var factory))
            throw new InvalidOperationException("Failed to make a '" + typeof(D).Name + "' from a Lua function: no delegate factory is registered for it.");
        return (D)factory(function);
    }
}
