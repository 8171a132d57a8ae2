using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// The time budget: every call from the host into Lua (a per-frame call, an event, a routine's step,
/// a script run) may run for <see cref="TimeBudget"/>; past it the script gets the ordinary Lua error
/// "script ran too long", which reaches the host as a <see cref="LuaException"/> with its traceback.
/// </summary>
public sealed unsafe partial class LuaState
{
    /// <summary>The time budget of a new runtime: 5 seconds.</summary>
    public static readonly TimeSpan DefaultTimeBudget = TimeSpan.FromSeconds(5);

    private readonly ScriptWatchdog _watchdog = new() { Budget = DefaultTimeBudget };

    internal ScriptWatchdog Watchdog => _watchdog;

    /// <summary>The owner of the runtime's Lua hook; set by <see cref="Start"/>.</summary>
    internal LuaHooks? Hooks { get; private set; }

    /// <summary>
    /// How long one call from the host into Lua may run, nested calls back into Lua from host functions
    /// included (they share the outer call's deadline); <see cref="Timeout.InfiniteTimeSpan"/> turns the
    /// budget off. A change applies to the running call too.
    /// </summary>
    public TimeSpan TimeBudget
    {
        get => _watchdog.Budget;
        set
        {
            if (value != Timeout.InfiniteTimeSpan) ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            ThrowIfDisposed();
            _watchdog.Budget = value;
            if (Hooks is not null) Hooks.Counting = _watchdog.IsOn;
        }
    }

    /// <summary>
    /// True when the current call from the host has used its time budget; it stays true until the call
    /// returns to the host. Reads the clock: for host code that loops long inside one call (the pattern
    /// matcher checks it every few thousand steps and then fails with <see cref="ScriptWatchdog.Message"/>),
    /// not for every step. False outside calls and while the budget is paused.
    /// </summary>
    internal bool TimeBudgetExpired => _watchdog.Expired;

    /// <summary>
    /// Stops the clock of the current call while the game is held paused (a debugger stopped at a
    /// breakpoint): the paused time does not count. Pauses nest; each needs its <see cref="ResumeTimeBudget"/>.
    /// </summary>
    public void PauseTimeBudget() => _watchdog.Pause();

    /// <summary>Starts the clock again after <see cref="PauseTimeBudget"/>.</summary>
    public void ResumeTimeBudget() => _watchdog.Resume();

    /// <summary>True while the time budget is paused.</summary>
    public bool IsTimeBudgetPaused => _watchdog.IsPaused;

    /// <summary>
    /// Set before <see cref="Start"/>: keep the time budget with the count hook even where the signal
    /// watchdog runs (its path on systems without signals, for tests and benchmarks).
    /// </summary>
    internal bool UseCountHookWatchdog { get; set; }

    /// <summary>True when the time budget is kept by signal, with no hook while a call is within it.</summary>
    internal bool TimeBudgetBySignal => _watchdog.BySignal;

    private void InstallHooks()
    {
        LuaHooks hooks = LuaHooks.Install(this);
        Hooks = hooks;
        WatchdogSignal? signal = UseCountHookWatchdog ? null : WatchdogSignal.Open(this, hooks.RaiserRef, LuaHooks.PauseHook);
        if (signal is not null)
        {
            _watchdog.UseSignal(signal);
            hooks.KeepBudgetBySignal();
        }
        _watchdog.Expiring = hooks.RaiseOnMainThread;
        hooks.Counting = _watchdog.IsOn;
        LoadOrThrow(ScriptWatchdog.XpcallSource, ScriptWatchdog.XpcallName);
        PushHostFunction(Handle, &TimeBudgetExpiredFunction);
        if (ProtectedEntry.Call(Handle, 1, 0, 0) != LuaNative.Ok)
            throw new InvalidOperationException("Failed to set up the time budget's xpcall: " + PopString(Handle));
    }

    /// <summary>
    /// From any thread (the debugger's reader): a pause was asked, so the call running now is interrupted
    /// at its next instruction, with a count event for the debugger, even in a loop that calls nothing.
    /// </summary>
    internal void InterruptForPause()
    {
        if (!IsDisposed) _watchdog.AskPause();
    }

    /// <summary>The debugger took the pause asked (or found none).</summary>
    internal void PauseInterruptTaken()
    {
        if (!IsDisposed) _watchdog.PauseTaken();
    }

    /// <summary>Errors raised so far for calls that ran out of time.</summary>
    internal long TimeBudgetErrors => _watchdog.Raised;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TimeBudgetExpiredFunction(IntPtr L)
    {
        try
        {
            LuaNative.lua_pushboolean(L, FromUpvalue(L).TimeBudgetExpired ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to read the time budget: " + e.Message);
        }
    }

    /// <summary>An entry into Lua from the host begins (<see cref="ProtectedEntry"/>).</summary>
    internal void EnterLua() => _watchdog.Enter();

    /// <summary>It ends; when it was the outermost one, the main thread leaves raising behind.</summary>
    internal void LeaveLua()
    {
        if (!_watchdog.Leave(out bool signalled)) return;
        if (signalled) Hooks?.EndSignalRaising();
        else Hooks?.EndRaising();
        Hooks?.Profiler?.OnHostReturn(Handle);
    }

    /// <summary>The runtime of any of its threads, for hooks (which get no upvalues); null when none is open.</summary>
    internal static LuaState? FromThread(IntPtr L)
    {
        LuaState? sole = s_sole;
        if (sole is not null) return sole;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, LuaNative.RidxMainThread);
        IntPtr main = LuaNative.lua_tothread(L, -1);
        LuaNative.lua_pop(L, 1);
        foreach (LuaState? s in s_all)
            if (s is not null && s.Handle == main) return s;
        return null;
    }
}
