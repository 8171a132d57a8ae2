using System.Collections;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// A Lua function run as a host routine: each step resumes its coroutine (lua_resume from the host;
/// the yield itself happens in Lua). What the coroutine yields becomes the routine's current wait:
/// nothing for the next frame, one of the binding's wait requests, or a host object the engine can wait on.
/// A routine whose runtime has been disposed ends.
/// </summary>
public sealed unsafe class LuaRoutine : IEnumerator
{
    /// <summary>First yielded value of the binding's wait requests (<c>coroutine.yield(marker, kind, value)</c>).</summary>
    public static readonly IntPtr YieldMarker = Marshal.AllocHGlobal(1);

    internal const int WaitSecondsKind = 1, WaitRealSecondsKind = 2, WaitFramesKind = 3, WaitEndOfFrameKind = 4;

    private readonly LuaState _state;
    private IntPtr _thread;
    private int _threadRef;
    private int _pendingArgs;

    /// <summary>Makes a routine of the function at <paramref name="idx"/> with the <paramref name="nargs"/> values after it as arguments.</summary>
    public LuaRoutine(LuaState state, IntPtr L, int idx, int nargs)
    {
        _state = state;
        idx = LuaNative.lua_absindex(L, idx);
        _thread = LuaNative.lua_newthread(L);
        _threadRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        for (int k = 0; k <= nargs; k++) LuaNative.lua_pushvalue(L, idx + k);
        LuaNative.lua_xmove(L, _thread, nargs + 1);
        _pendingArgs = nargs;
        Name = "routine";
    }

    ~LuaRoutine()
    {
        _state.QueueUnref(_threadRef);
    }

    public string Name { get; set; }

    public object? Current { get; private set; }

    public bool IsDone => _threadRef <= 0;

    public bool MoveNext()
    {
        Current = null;
        if (_threadRef <= 0 || _state.IsDisposed)
        {
            Release();
            return false;
        }
        using LuaState.CallScope scope = _state.EnterCall();
        _state.DrainUnrefs();
        int nres = 0;
        int nargs = _pendingArgs;
        _pendingArgs = 0;
        int status = _state.IsDisposed ? LuaNative.ErrRun : ProtectedEntry.Resume(_state, _thread, nargs, &nres);
        if (_state.IsDisposed)
        {
            _threadRef = 0;
            _thread = IntPtr.Zero;
            GC.SuppressFinalize(this);
            return false;
        }
        if (status == LuaNative.Yield)
        {
            Current = ReadYield(nres);
            LuaNative.lua_settop(_thread, 0);
            return true;
        }
        if (status == LuaNative.Ok)
        {
            Release();
            return false;
        }
        string message = LuaState.PopString(_thread);
        LuaNative.PushTraceback(_state.Handle, _thread, null, 0);
        string traceback = LuaState.PopString(_state.Handle);
        Release();
        throw new LuaException(message, traceback);
    }

    private object? ReadYield(int nres)
    {
        if (nres == 0) return null;
        int first = LuaNative.lua_gettop(_thread) - nres + 1;
        switch (LuaNative.lua_type(_thread, first))
        {
            case LuaNative.TLightUserData when LuaNative.lua_touserdata(_thread, first) == (void*)YieldMarker:
                int kind = (int)LuaNative.lua_tointegerx(_thread, first + 1, null);
                double value = LuaNative.lua_tonumberx(_thread, first + 2, null);
                return WaitRequest(kind, value);
            case LuaNative.TUserData:
                return _state.ToObject(_thread, first);
            default:
                return null;
        }
    }

    private static object? WaitRequest(int kind, double value) => RoutineWaits.Make(kind, value);

    /// <summary>Stops the routine and lets its coroutine be collected.</summary>
    public void Release()
    {
        if (_threadRef <= 0) return;
        if (!_state.IsDisposed) LuaNative.luaL_unref(_state.Handle, LuaNative.RegistryIndex, _threadRef);
        _threadRef = 0;
        _thread = IntPtr.Zero;
        GC.SuppressFinalize(this);
    }

    public void Reset() => throw new NotSupportedException("A Lua routine cannot be restarted.");
}
