using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>Metatables of host classes: one per registered type, found for derived types through their bases.</summary>
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly HashSet<Type> _registered = new();
    private int _objectMetatable = LuaNative.NoRef;

    /// <summary>Types registered with <see cref="BeginClass"/>.</summary>
    public IReadOnlyCollection<Type> RegisteredTypes => _registered;

    private void InitClasses()
    {
        // Fallback for host objects of types nobody exported: identity, text and finalization only.
        _objectMetatable = new ClassBuilder(this, typeof(object), null).Build();
    }

    /// <summary>Starts the registration of <paramref name="type"/>; <paramref name="globalName"/> null keeps it out of the globals.</summary>
    public ClassBuilder BeginClass(Type type, string? globalName)
    {
        ThrowIfNotStarted("register the class '" + type.Name + "'");
        return new ClassBuilder(this, type, globalName);
    }

    internal void SetMetatable(Type type, int reference)
    {
        if (_metatables.TryGetValue(type, out int old) && _registered.Contains(type))
            LuaNative.luaL_unref(Handle, LuaNative.RegistryIndex, old);
        // Derived types resolved earlier through a base must look again.
        List<Type>? stale = null;
        foreach (KeyValuePair<Type, int> kv in _metatables)
            if (!_registered.Contains(kv.Key)) (stale ??= new()).Add(kv.Key);
        if (stale is not null) foreach (Type t in stale) _metatables.Remove(t);
        _metatables[type] = reference;
        _registered.Add(type);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int MetatableFor(Type type)
    {
        if (_metatables.TryGetValue(type, out int mt)) return mt;
        return ResolveMetatable(type);
    }

    private int ResolveMetatable(Type type)
    {
        int mt = _objectMetatable;
        for (Type? t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (_registered.Contains(t)) { mt = _metatables[t]; break; }
        }
        _metatables[type] = mt;
        return mt;
    }

    /// <summary>
    /// Upvalues every host function starts with: this runtime (a light userdata) and the identity
    /// cache of host objects, so results are found with one raw lookup. Further upvalues follow them.
    /// </summary>
    public const int HostUpvalues = 2;

    internal void PushHostUpvalues(IntPtr L)
    {
        LuaNative.lua_pushlightuserdata(L, (void*)(nint)(Id + 1));
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _cacheRef);
    }

    /// <summary>Pushes a C function with the host upvalues (see <see cref="HostUpvalues"/>; every host function has them).</summary>
    public void PushHostFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        PushHostUpvalues(L);
        LuaNative.lua_pushcclosure(L, fn, HostUpvalues);
    }

    /// <summary>Sets <c>_G[name] = fn</c>; <paramref name="fn"/> reports errors with <see cref="HostCall.Raise"/>.</summary>
    public void SetGlobalFunction(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        ThrowIfNotStarted("register the function '" + name + "'");
        IntPtr L = Handle;
        using CallScope scope = EnterCall();
        int top = LuaNative.lua_gettop(L);
        try
        {
            LuaNative.PushGlobals(L);
            LuaNative.PushString(L, name);
            PushHostFunction(L, fn);
            LuaNative.lua_rawset(L, -3);
        }
        finally
        {
            RestoreTop(L, top);
        }
    }

    /// <summary>Pushes a C function with the host upvalues and one more (an integer, upvalue <see cref="HostUpvalues"/> + 1).</summary>
    internal void PushHostFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, long extra)
    {
        PushHostUpvalues(L);
        LuaNative.lua_pushinteger(L, extra);
        LuaNative.lua_pushcclosure(L, fn, HostUpvalues + 1);
    }

    internal int ClassFactoryRef => _classRef;
}
