using Engine;

namespace LuaBinding;

/// <summary>
/// A Lua function held by the host (a registry reference). Calls are protected: begin, push the
/// arguments, call, end. A handle whose runtime has been disposed does nothing.
/// </summary>
public sealed class LuaFunctionHandle : LuaReference
{
    private readonly Stack<int> _bases = new(2);

    internal LuaFunctionHandle(LuaState state, int reference, string name)
        : base(state, reference)
    {
        Name = name;
    }

    /// <summary>The path or description the handle was made from.</summary>
    public string Name { get; }

    /// <summary>
    /// Pushes the function and the traceback handler; returns the state to push arguments on.
    /// Until the call ends (<see cref="EndPCall"/>, or a failed <see cref="PCall"/>) the runtime counts
    /// as in use: a finalizer that disposes it while arguments are pushed does not close it under them.
    /// </summary>
    public IntPtr BeginPCall()
    {
        if (!IsAlive) throw new ObjectDisposedException("Failed to call '" + Name + "': the Lua runtime or the handle has been disposed.");
        IntPtr L = State.Handle;
        State.Enter();
        _bases.Push(LuaNative.lua_gettop(L));
        State.DrainUnrefs();
        State.PushTracebackHandler(L);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Reference);
        return L;
    }

    public void Push(bool value) => LuaNative.lua_pushboolean(State.Handle, value ? 1 : 0);

    public void Push(int value) => LuaNative.lua_pushinteger(State.Handle, value);

    public void Push(long value) => LuaNative.lua_pushinteger(State.Handle, value);

    public void Push(double value) => LuaNative.lua_pushnumber(State.Handle, value);

    public void Push(string? value) => LuaNative.PushString(State.Handle, value);

    public void PushEnum<T>(T value) where T : struct, Enum => LuaArgs.PushEnum(State.Handle, value);

    /// <summary>Pushes a host object (userdata), or a number, string or boolean as such.</summary>
    public void Push(object? value) => LuaValues.PushAny(State, State.Handle, value);

    /// <summary>
    /// Calls with the arguments pushed since <see cref="BeginPCall"/>; results stay until <see cref="EndPCall"/>.
    /// On a Lua error the call is ended (stack restored) and a <see cref="LuaException"/> is thrown.
    /// </summary>
    public void PCall(int nresults = 0)
    {
        IntPtr L = State.Handle;
        int bottom = _bases.Peek();
        int status = LuaNative.ErrRun;
        if (!State.IsDisposed)
        {
            int nargs = LuaNative.lua_gettop(L) - bottom - 2;
            status = ProtectedEntry.Call(State, L, nargs, nresults, bottom + 1);
        }
        if (State.IsDisposed)
        {
            LeaveAll();
            throw new ObjectDisposedException(nameof(LuaState), "Failed to call '" + Name + "': the Lua runtime was disposed during the call.");
        }
        if (status != LuaNative.Ok)
        {
            string text = LuaState.PopString(L);
            LuaNative.lua_settop(L, _bases.Pop());
            State.Leave();
            throw LuaException.FromHandlerText(text);
        }
    }

    /// <summary>Restores the stack to what it was at <see cref="BeginPCall"/>.</summary>
    public void EndPCall()
    {
        if (_bases.Count == 0) return;
        if (State.IsDisposed)
        {
            LeaveAll();
            return;
        }
        LuaNative.lua_settop(State.Handle, _bases.Pop());
        State.Leave();
    }

    // Ends every open call of this handle; the last one closes a runtime disposed meanwhile.
    private void LeaveAll()
    {
        int open = _bases.Count;
        _bases.Clear();
        for (int i = 0; i < open; i++) State.Leave();
    }

    /// <summary>Stack index of the first result after <see cref="PCall"/>.</summary>
    public int ResultIndex => _bases.Peek() + 2;

    public void Call()
    {
        if (!IsAlive) return;
        BeginPCall();
        Invoke();
    }

    public void Call(bool a)
    {
        if (!IsAlive) return;
        BeginPCall();
        Push(a);
        Invoke();
    }

    public void Call(long a)
    {
        if (!IsAlive) return;
        BeginPCall();
        Push(a);
        Invoke();
    }

    public void Call(string? a)
    {
        if (!IsAlive) return;
        BeginPCall();
        Push(a);
        Invoke();
    }

    public void Call(object? a)
    {
        if (!IsAlive) return;
        BeginPCall();
        Push(a);
        Invoke();
    }

    public void Call(object? a, object? b)
    {
        if (!IsAlive) return;
        BeginPCall();
        Push(a);
        Push(b);
        Invoke();
    }

    private void Invoke()
    {
        PCall();
        EndPCall();
    }


    public override string ToString() => "function " + Name;
}
