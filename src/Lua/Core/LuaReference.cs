namespace LuaBinding;

/// <summary>
/// A Lua value held by the host through a registry reference. The reference is released on
/// <see cref="Dispose"/> or, when forgotten, by the finalizer through the runtime's release queue
/// (finalizers must not touch the Lua state themselves).
/// </summary>
public abstract class LuaReference : IDisposable
{
    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    ~LuaReference()
    {
        State.QueueUnref(Reference);
    }

    public LuaState State { get; }

    private protected int Reference { get; private set; }

    /// <summary>False once disposed or once its runtime has been disposed.</summary>
    public bool IsAlive => Reference > 0 && !State.IsDisposed;

    /// <summary>Pushes the referenced value, or nil when the handle is no longer alive.</summary>
    internal void PushValue(IntPtr L)
    {
        if (IsAlive) LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Reference);
        else LuaNative.lua_pushnil(L);
    }

    public void Dispose()
    {
        if (Reference <= 0) return;
        State.QueueUnref(Reference);
        Reference = 0;
        GC.SuppressFinalize(this);
    }
}
