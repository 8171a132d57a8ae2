namespace LuaBinding;

/// <summary>
/// Collects the host functions of one class (used by the generated wrappers) and builds its
/// metatable and class table in one go. Names are member names; several overloads share one
/// function that picks the overload itself. Every function reports errors with <see cref="HostCall.Raise"/>.
/// </summary>
public sealed unsafe class ClassBuilder
{
    private readonly LuaState _state;
    private readonly Type _type;
    private readonly string? _globalName;
    private readonly List<(string Name, IntPtr Fn)> _methods = new();
    private readonly List<(string Name, IntPtr Fn)> _statics = new();
    private readonly List<(string Name, IntPtr Fn)> _getters = new();
    private readonly List<(string Name, IntPtr Fn)> _setters = new();
    private readonly List<(string Name, IntPtr Fn)> _staticGetters = new();
    private readonly List<(string Name, IntPtr Fn)> _staticSetters = new();
    private readonly List<(string Name, long Value)> _constants = new();
    private IntPtr _ctor, _indexGet, _indexSet, _len, _pairs;

    internal ClassBuilder(LuaState state, Type type, string? globalName)
    {
        _state = state;
        _type = type;
        _globalName = globalName;
    }

    public ClassBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        _methods.Add((name, (IntPtr)fn));
        return this;
    }

    public ClassBuilder StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        _statics.Add((name, (IntPtr)fn));
        return this;
    }

    public ClassBuilder Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { _getters.Add((name, (IntPtr)fn)); return this; }

    public ClassBuilder Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { _setters.Add((name, (IntPtr)fn)); return this; }

    public ClassBuilder StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { _staticGetters.Add((name, (IntPtr)fn)); return this; }

    public ClassBuilder StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) { _staticSetters.Add((name, (IntPtr)fn)); return this; }

    /// <summary>A plain number field of the class table (enumeration members, constants).</summary>
    public ClassBuilder Constant(string name, long value) { _constants.Add((name, value)); return this; }

    public ClassBuilder Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn) { _ctor = (IntPtr)fn; return this; }

    public ClassBuilder IndexGetter(delegate* unmanaged[Cdecl]<IntPtr, int> fn) { _indexGet = (IntPtr)fn; return this; }

    public ClassBuilder IndexSetter(delegate* unmanaged[Cdecl]<IntPtr, int> fn) { _indexSet = (IntPtr)fn; return this; }

    public ClassBuilder Length(delegate* unmanaged[Cdecl]<IntPtr, int> fn) { _len = (IntPtr)fn; return this; }

    public ClassBuilder Pairs(delegate* unmanaged[Cdecl]<IntPtr, int> fn) { _pairs = (IntPtr)fn; return this; }

    /// <summary>Builds the class; returns the registry reference of its metatable.</summary>
    public int Register()
    {
        int mt = Build();
        _state.SetMetatable(_type, mt);
        return mt;
    }

    internal int Build()
    {
        _state.ThrowIfDisposed();
        IntPtr L = _state.Handle;
        using LuaState.CallScope scope = _state.EnterCall();
        int top = LuaNative.lua_gettop(L);
        try
        {
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _state.ClassFactoryRef);
            LuaNative.lua_createtable(L, 0, 20);
            LuaNative.PushString(L, "name");
            LuaNative.PushString(L, _globalName ?? _type.Name);
            LuaNative.lua_rawset(L, -3);
            LuaNative.PushString(L, "byvalue");
            LuaNative.lua_pushboolean(L, _type.IsValueType ? 1 : 0);
            LuaNative.lua_rawset(L, -3);
            SetFunctionTable(L, "M", _methods);
            SetFunctionTable(L, "SM", _statics);
            PushIndexers(L);
            SetFunctionTable(L, "SG", _staticGetters);
            SetFunctionTable(L, "SS", _staticSetters);
            if (_ctor != IntPtr.Zero)
            {
                // One constructor function: its upvalue tells where the arguments start (New(...) or Class(...)).
                SetFunction(L, "ctor", _ctor, 1);
                SetFunction(L, "call", _ctor, 2);
            }
            SetFunction(L, "len", _len);
            SetFunction(L, "pairs", _pairs);
            SetFunction(L, "gc", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaState.GcFunction);
            SetFunction(L, "eq", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaState.EqFunction);
            SetFunction(L, "tostring", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LuaState.ToStringFunction);
            if (_state.IsDisposed) throw new ObjectDisposedException(nameof(LuaState), "The Lua runtime was disposed while the class '" + _type.Name + "' was being registered.");
            if (ProtectedEntry.Call(L, 1, 2, 0) != LuaNative.Ok)
                throw new InvalidOperationException("Failed to register the class '" + _type.Name + "': " + LuaState.PopString(L));
            foreach ((string name, long value) in _constants)
            {
                LuaNative.PushString(L, name);
                LuaNative.lua_pushinteger(L, value);
                LuaNative.lua_rawset(L, -3);
            }
            if (_globalName is not null) SetGlobalPath(L, _globalName);
            LuaNative.lua_pop(L, 1);
            return LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        }
        finally
        {
            _state.RestoreTop(L, top);
        }
    }

    /// <summary>
    /// Stores the class table on top of the stack under <paramref name="path"/>; a dotted path
    /// ("Helper.Line", a nested class) goes into plain tables made on the way, kept when they exist.
    /// </summary>
    private void SetGlobalPath(IntPtr L, string path)
    {
        string[] parts = path.Split('.');
        LuaNative.PushGlobals(L);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            LuaNative.PushString(L, parts[i]);
            if (LuaNative.lua_rawget(L, -2) != LuaNative.TTable)
            {
                LuaNative.lua_pop(L, 1);
                LuaNative.lua_createtable(L, 0, 4);
                LuaNative.PushString(L, parts[i]);
                LuaNative.lua_pushvalue(L, -2);
                LuaNative.lua_rawset(L, -4);
            }
            LuaNative.lua_remove(L, -2);
        }
        LuaNative.PushString(L, parts[^1]);
        LuaNative.lua_pushvalue(L, -3);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pop(L, 1);
    }

    private void SetFunction(IntPtr L, string key, IntPtr fn)
    {
        if (fn == IntPtr.Zero) return;
        LuaNative.PushString(L, key);
        _state.PushHostFunction(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn);
        LuaNative.lua_rawset(L, -3);
    }

    // c.get: the native accessor lookup, when there are accessors (methods are found in Lua first).
    private void PushIndexers(IntPtr L)
    {
        int c = LuaNative.lua_gettop(L);
        if (_getters.Count > 0 || _indexGet != IntPtr.Zero)
        {
            LuaNative.PushString(L, "get");
            _state.PushHostUpvalues(L);
            PushPointerTable(L, _getters);
            LuaNative.lua_pushlightuserdata(L, (void*)_indexGet);
            LuaNative.lua_pushcclosure(L, &ClassIndex.Index, LuaState.HostUpvalues + 2);
            LuaNative.lua_rawset(L, c);
        }

        LuaNative.PushString(L, "newindex");
        _state.PushHostUpvalues(L);
        PushPointerTable(L, _setters);
        LuaNative.lua_pushlightuserdata(L, (void*)_indexSet);
        LuaNative.PushString(L, _globalName ?? _type.Name);
        LuaNative.lua_pushcclosure(L, &ClassIndex.NewIndex, LuaState.HostUpvalues + 3);
        LuaNative.lua_rawset(L, c);
    }

    private static void PushPointerTable(IntPtr L, List<(string Name, IntPtr Fn)> fns)
    {
        LuaNative.lua_createtable(L, 0, fns.Count);
        foreach ((string name, IntPtr fn) in fns)
        {
            LuaNative.PushString(L, name);
            LuaNative.lua_pushlightuserdata(L, (void*)fn);
            LuaNative.lua_rawset(L, -3);
        }
    }

    private void SetFunction(IntPtr L, string key, IntPtr fn, long extra)
    {
        LuaNative.PushString(L, key);
        _state.PushHostFunction(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)fn, extra);
        LuaNative.lua_rawset(L, -3);
    }

    private void SetFunctionTable(IntPtr L, string key, List<(string Name, IntPtr Fn)> fns)
    {
        LuaNative.PushString(L, key);
        LuaNative.lua_createtable(L, 0, fns.Count);
        foreach ((string name, IntPtr fn) in fns) SetFunction(L, name, fn);
        LuaNative.lua_rawset(L, -3);
    }

}
