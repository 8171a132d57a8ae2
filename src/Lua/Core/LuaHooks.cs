using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace LuaBinding;

/// <summary>
/// The one owner of a runtime's Lua hook. Lua keeps one hook per thread (a new coroutine gets a copy
/// of its creator's), so the time budget, a profiler's call hooks and a debugger's line hooks later
/// all go through here instead of calling lua_sethook themselves: <see cref="Mask"/> is what
/// the users together ask for, and <see cref="Hook"/> hands each event to its user.
/// <para>
/// The hook is managed code, and a Lua error must never jump over a managed frame, so it never raises.
/// To stop a script it switches the thread to the debug library's native hook with a private Lua
/// function (the raiser) at count 1: at the next instruction that function asks the host and raises
/// the error from Lua, with no managed frame on the way. The debug library's <c>sethook</c> and the
/// raiser are kept in the registry before any script runs; no script can reach them.
/// </para>
/// </summary>
internal sealed unsafe class LuaHooks
{
    /// <summary>
    /// Instructions between two count hooks. Each costs a transition into managed code and a clock
    /// read (about 30 ns against some 10 µs of Lua code); a coroutine that catches the error in
    /// the middle of a chain of resumes sees it again within this many of its own instructions.
    /// What the hook costs does not depend on it: while any count hook is set, Lua checks it at every
    /// instruction (see "The time budget" in docs/lua-binding.md for the figures).
    /// </summary>
    public const int CountInterval = 10_000;

    private int _interval = CountInterval;

    /// <summary>The count in use: <see cref="CountInterval"/> unless a benchmark compares others.</summary>
    internal int Interval
    {
        get => _interval;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _interval = value;
            if (!_mainRaising) Apply(_main);
        }
    }

    private const string RaiserName = "=[time budget]";

    // The raiser: what the debug library's hook calls at every instruction of a thread that must stop.
    // Level 2 is the function the hook interrupted, so the message carries the script's position.
    private const string RaiserSource = """
        local check, error = ...
        return function()
          local message = check()
          if message then error(message, 2) end
        end
        """;

    private readonly IntPtr _main;
    private int _sethookRef = LuaNative.NoRef;
    private int _raiserRef = LuaNative.NoRef;
    private IntPtr _nativeHook;
    private bool _counting;
    private bool _bySignal;
    private IntPtr _signalHook;
    private bool _mainRaising;

    private LuaHooks(LuaState state) => _main = state.Handle;

    /// <summary>
    /// Keeps the debug library's <c>sethook</c> and makes the raiser; called by <see cref="LuaState.Start"/>
    /// after the standard libraries are open and before the script environment is set up.
    /// </summary>
    public static LuaHooks Install(LuaState state)
    {
        var hooks = new LuaHooks(state);
        IntPtr L = state.Handle;
        LuaNative.PushGlobals(L);
        LuaNative.PushString(L, "debug");
        LuaNative.lua_rawget(L, -2);
        if (LuaNative.lua_type(L, -1) != LuaNative.TTable)
            throw new InvalidOperationException("Failed to start the Lua runtime: the debug library is not open.");
        LuaNative.PushString(L, "sethook");
        LuaNative.lua_rawget(L, -2);
        if (LuaNative.lua_type(L, -1) != LuaNative.TFunction)
            throw new InvalidOperationException("Failed to start the Lua runtime: the debug library has no 'sethook'.");
        hooks._sethookRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        LuaNative.lua_pop(L, 2);

        if (LuaNative.LoadBuffer(L, Encoding.UTF8.GetBytes(RaiserSource), RaiserName) != LuaNative.Ok)
            throw new InvalidOperationException("Failed to load the time budget's raiser: " + LuaState.PopString(L));
        state.PushHostFunction(L, &CheckFunction);
        LuaNative.PushGlobals(L);
        LuaNative.PushString(L, "error");
        LuaNative.lua_rawget(L, -2);
        LuaNative.lua_remove(L, -2);
        if (ProtectedEntry.Call(L, 2, 1, 0) != LuaNative.Ok)
            throw new InvalidOperationException("Failed to make the time budget's raiser: " + LuaState.PopString(L));
        hooks._raiserRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);

        // The main thread gets its entry in the debug library's hook table now, so a switch from any
        // thread is one lua_sethook; the native hook's address comes from that first switch.
        if (!hooks.SwitchToRaiser(L))
            throw new InvalidOperationException("Failed to start the Lua runtime: the debug library's hook could not be set.");
        hooks._nativeHook = LuaNative.lua_gethook(L);
        hooks.Apply(L);
        return hooks;
    }

    /// <summary>
    /// The events the hook's users ask for: the count for the time budget (unless a signal keeps it),
    /// calls and returns for a profiler, calls for a debugger.
    /// </summary>
    private int Mask => (_counting && !_bySignal ? LuaNative.MaskCount : 0) | (_profiler is null ? 0 : LuaNative.MaskCall | LuaNative.MaskRet)
        | (_debugger is null ? 0 : LuaNative.MaskCall);

    /// <summary>The managed hook, where the signal watchdog sends a debugger's pause as a count event.</summary>
    public static IntPtr PauseHook
    {
        get
        {
            delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook = &Hook;
            return (IntPtr)hook;
        }
    }

    /// <summary>The raiser's registry reference (for the signal watchdog's hook).</summary>
    public int RaiserRef => _raiserRef;

    /// <summary>
    /// The time budget is kept by signal (<see cref="WatchdogSignal"/>) from here on: no count hook;
    /// at a deadline the signal's handler switches the running threads to the native raising hook.
    /// </summary>
    public void KeepBudgetBySignal()
    {
        _bySignal = true;
        _signalHook = WatchdogSignal.RaiseHook;
        Apply(_main);
    }

    // A thread on the raising hook (switched by the count hook or by the watchdog's signal) keeps it.
    private bool IsRaising(IntPtr hook) => hook != IntPtr.Zero && (hook == _nativeHook || hook == _signalHook);

    // The events a debugger adds to one thread at a time; a thread's mask may differ from Mask by these.
    private int DebugExtras => _debugger is null ? 0 : LuaNative.MaskLine | LuaNative.MaskRet;

    private Debugging.ScriptDebugger? _debugger;

    /// <summary>
    /// The debugger that gets call events on every thread (and line and return events on the threads it
    /// asks for, <see cref="SetDebugEvents"/>), or null: then nothing is asked for on its behalf.
    /// </summary>
    public Debugging.ScriptDebugger? Debugger
    {
        get => _debugger;
        set
        {
            if (ReferenceEquals(_debugger, value)) return;
            _debugger = value;
            if (!_mainRaising) Apply(_main);
        }
    }

    /// <summary>A debugger's evaluation thread: the users' events and the count, so a loop in it is seen.</summary>
    public void SetEvaluationEvents(IntPtr L)
    {
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook = &Hook;
        LuaNative.lua_sethook(L, (IntPtr)hook, Mask | LuaNative.MaskCount, _interval);
    }

    /// <summary>
    /// Gives thread <paramref name="L"/> the users' events plus <paramref name="extras"/> (line and return
    /// events for the debugger). A thread switched to raising keeps the raiser.
    /// </summary>
    public void SetDebugEvents(IntPtr L, int extras)
    {
        if (L == _main && _mainRaising) return;
        if (IsRaising(LuaNative.lua_gethook(L))) return;
        int mask = Mask | (extras & DebugExtras);
        if (LuaNative.lua_gethookmask(L) == mask) return;
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook = &Hook;
        LuaNative.lua_sethook(L, mask == 0 ? IntPtr.Zero : (IntPtr)hook, mask, mask == 0 ? 0 : _interval);
    }

    private ScriptProfiler? _profiler;

    /// <summary>
    /// The profiler that gets call and return events, or null. The main thread changes at once; a
    /// coroutine at its next event, or before it is resumed (<see cref="Prepare"/>).
    /// </summary>
    public ScriptProfiler? Profiler
    {
        get => _profiler;
        set
        {
            if (ReferenceEquals(_profiler, value)) return;
            _profiler = value;
            if (!_mainRaising) Apply(_main);
        }
    }

    /// <summary>
    /// Gives a coroutine the events asked for now before it runs (it keeps the hook it was made with
    /// otherwise). A thread that is switched to raising keeps the raiser.
    /// </summary>
    public void Prepare(IntPtr thread)
    {
        if (thread == _main) return;
        if (IsRaising(LuaNative.lua_gethook(thread))) return;
        if ((LuaNative.lua_gethookmask(thread) | DebugExtras) != (Mask | DebugExtras)) Apply(thread);
        // After the users' events: the debugger may add line events for where the thread stands.
        _debugger?.OnResume(thread);
    }

    /// <summary>Whether the time budget's count hook runs (new coroutines copy it from their creator).</summary>
    public bool Counting
    {
        get => _counting;
        set
        {
            if (_counting == value) return;
            _counting = value;
            if (!_mainRaising) Apply(_main);
        }
    }

    private void Apply(IntPtr L)
    {
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook = &Hook;
        int mask = Mask;
        LuaNative.lua_sethook(L, mask == 0 ? IntPtr.Zero : (IntPtr)hook, mask, mask == 0 ? 0 : _interval);
    }

    /// <summary>
    /// Makes the main thread raise at its next instruction, wherever the call is: it is at the bottom
    /// of every chain of resumes, so an error caught in a coroutine cannot leave the loop above it running.
    /// </summary>
    public void RaiseOnMainThread()
    {
        if (_mainRaising || _nativeHook == IntPtr.Zero) return;
        _mainRaising = true;
        LuaNative.lua_sethook(_main, _nativeHook, LuaNative.MaskCount, 1);
    }

    /// <summary>Control is back in the host: the main thread gets the count hook again.</summary>
    public void EndRaising()
    {
        if (!_mainRaising) return;
        _mainRaising = false;
        Apply(_main);
    }

    /// <summary>
    /// Control is back in the host from a call a signal stopped: the main thread gets its hook back.
    /// Coroutines the signal switched keep the raising hook until they next run, whose first check
    /// finds the new call within its budget and sets them right.
    /// </summary>
    public void EndSignalRaising()
    {
        _mainRaising = false;
        Apply(_main);
    }

    // The signal's count event is over: the thread's events without the count.
    private void EndPauseCount(IntPtr L)
    {
        int mask = LuaNative.lua_gethookmask(L) & ~LuaNative.MaskCount;
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook = &Hook;
        LuaNative.lua_sethook(L, mask == 0 ? IntPtr.Zero : (IntPtr)hook, mask, mask == 0 ? 0 : _interval);
    }

    // Runs the debug library's sethook(raiser, "", 1) on L: L gets the native hook and its hook-table entry.
    // A protected call, so an allocation failure there is a status, not a jump.
    private bool SwitchToRaiser(IntPtr L)
    {
        if (LuaNative.lua_checkstack(L, 4) == 0) return false;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _sethookRef);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _raiserRef);
        LuaNative.PushString(L, "");
        LuaNative.lua_pushinteger(L, 1);
        if (ProtectedEntry.Call(L, 3, 0, 0) == LuaNative.Ok) return true;
        LuaNative.lua_pop(L, 1);
        return false;
    }

    // The managed hook: counts for the time budget, calls and returns for the profiler. A thread whose
    // mask is not what the users ask for now (a coroutine made before a change) is set right here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Hook(IntPtr L, IntPtr ar)
    {
        try
        {
            LuaState? state = LuaState.FromThread(L);
            if (state is null || state.IsDisposed) return;
            LuaHooks? owner = state.Hooks;
            if (owner is null) return;
            int e = *(int*)ar;
            // A count nobody here asks for: the watchdog's signal brought a debugger's pause. The thread
            // keeps its other events; the debugger below takes the pause.
            if (e == LuaNative.HookCount && (owner.Mask & LuaNative.MaskCount) == 0 && owner._debugger?.IsEvaluation(L) != true)
                owner.EndPauseCount(L);
            int extras = owner.DebugExtras;
            if ((LuaNative.lua_gethookmask(L) | extras) != (owner.Mask | extras) && L != owner._main
                && owner._debugger?.IsEvaluation(L) != true) owner.Apply(L);
            if (e != LuaNative.HookCount)
            {
                if (e == LuaNative.HookLine)
                {
                    owner._debugger?.OnLine(L, (LuaDebug*)ar);
                    return;
                }
                owner._profiler?.OnHook(L, (LuaDebug*)ar);
                owner._debugger?.OnCallOrReturn(L, (LuaDebug*)ar, e == LuaNative.HookRet);
                return;
            }
            if (owner._debugger?.OnCount(L) == true && L != owner._main)
            {
                owner.SwitchToRaiser(L);
                return;
            }
            if (!state.Watchdog.Expired) return;
            // Expiring switched the main thread already; a coroutine switches itself.
            LuaHooks hooks = state.Hooks!;
            if (L != hooks._main) hooks.SwitchToRaiser(L);
        }
        catch (Exception)
        {
            // Nothing may leave a hook; the next count tries again.
        }
    }

    // The raiser's question: the message when the thread must stop, else nothing, and the thread goes
    // back to the count hook (a new call began, or the budget is off or paused).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckFunction(IntPtr L)
    {
        try
        {
            LuaState state = LuaState.FromUpvalue(L);
            if (!state.IsDisposed && state.Watchdog.Expired)
            {
                state.Watchdog.Raised++;
                LuaNative.PushString(L, ScriptWatchdog.Message);
                return 1;
            }
            LuaHooks? hooks = state.Hooks;
            if (hooks?._debugger is { } debugger && debugger.EvaluationExpired(L))
            {
                LuaNative.PushString(L, Debugging.ScriptDebugger.EvaluationTooLong);
                return 1;
            }
            if (hooks is null) return 0;
            if (L == hooks._main) hooks._mainRaising = false;
            hooks.Apply(L);
            return 0;
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
