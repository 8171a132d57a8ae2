using System.Runtime.InteropServices;
using System.Text;

namespace LuaBinding.Debugging;

/// <summary>The hook's events as the debugger sees them: where line events are needed, and when to stop.</summary>
public sealed unsafe partial class ScriptDebugger
{
    private enum StepKind { None, In, Over, Out }

    private static readonly byte[] s_source = "S\0"u8.ToArray();
    private static readonly byte[] s_sourceAndFunction = "Sf\0"u8.ToArray();

    private StepKind _step;
    private IntPtr _stepThread;
    private int _stepDepth;
    private bool _stopAtNextLine;
    private string _pauseReason = "pause";

    // Functions known to have breakpoints in their lines or not, by their chunk's name text and first line;
    // the name's bytes are compared too, so a freed name's address taken by another chunk is no false hit.
    private readonly Dictionary<(IntPtr Source, int First), (byte[] Name, bool Has, int Version)> _functions = new();

    private bool Stepping => _step != StepKind.None || _stopAtNextLine;

    /// <summary>A call or tail call (<paramref name="returning"/> false) or a return; from the hook, never throws out.</summary>
    internal void OnCallOrReturn(IntPtr L, LuaDebug* ar, bool returning)
    {
        if (_paused || !_attached || _evaluation != IntPtr.Zero) return;
        // A pause that came between calls stops at the next line.
        if (_server.PauseAsked && TakePause()) RequestPauseOn(L);
        if (Stepping)
        {
            if (_stopAtNextLine || _step == StepKind.In || L == _stepThread) SetLines(L, true);
            if (!returning && _step == StepKind.In) FollowResume(L, ar);
            // The stepped thread's last function returns (to the host, or the coroutine ends): the next line anywhere stops.
            if (returning && _step != StepKind.In && L == _stepThread && Depth(L) <= 1) _step = StepKind.In;
            return;
        }
        if (_breakpoints.IsEmpty) return;
        if (!returning)
        {
            if (HasBreakpoints(L, ar)) SetLines(L, true);
            else if (HasLineEvents(L)) SetLines(L, false, keepReturns: true);
            FollowResume(L, ar);
            return;
        }
        if (!HasLineEvents(L) && !HasReturnEvents(L)) return;
        // Returning to the caller: line events while some frame left on the stack has breakpoints.
        if (LevelHasBreakpoints(L, 1)) SetLines(L, true);
        else if (AnyLevelHasBreakpoints(L, 2)) SetLines(L, false, keepReturns: true);
        else SetLines(L, false);
    }

    /// <summary>
    /// The count event: a pause asked while a script loops without calls is seen here (the count hook's
    /// own, or the one the watchdog's signal brings for the pause). True when <paramref name="L"/> runs an
    /// evaluation that has run out of time: the hook then makes it raise.
    /// </summary>
    internal bool OnCount(IntPtr L)
    {
        if (_evaluation != IntPtr.Zero) return EvaluationExpired(L);
        // Taken even when it cannot be served, so the watchdog stops signalling for it.
        if (TakePause() && !_paused && _attached) RequestPauseOn(L);
        return false;
    }

    /// <summary>A thread is about to be resumed by the host or by coroutine.resume.</summary>
    internal void OnResume(IntPtr thread)
    {
        if (_paused || !_attached || _evaluation != IntPtr.Zero) return;
        if (Stepping ? _step == StepKind.In || _stopAtNextLine : !_breakpoints.IsEmpty && AnyLevelHasBreakpoints(thread, 0))
            SetLines(thread, true);
    }

    internal void OnLine(IntPtr L, LuaDebug* ar)
    {
        if (_paused || !_attached || _evaluation != IntPtr.Zero) return;
        if (_server.PauseAsked && TakePause()) { _stopAtNextLine = true; _pauseReason = "pause"; }
        int line = ar->CurrentLine;
        fixed (byte* what = s_source) LuaNative.lua_getinfo(L, what, ar);
        if (ar->Source is null || ar->Source[0] != (byte)'@') return;
        if (_stopAtNextLine)
        {
            Stop(L, _pauseReason, null);
            return;
        }
        if (_step != StepKind.None)
        {
            bool stop = _step switch
            {
                StepKind.In => true,
                StepKind.Over => L != _stepThread ? false : Depth(L) <= _stepDepth,
                _ => L == _stepThread && Depth(L) < _stepDepth,
            };
            if (stop)
            {
                Stop(L, "step", null);
                return;
            }
        }
        if (_breakpoints.IsEmpty) return;
        string chunk = ChunkOf(ar);
        if (_breakpoints.At(chunk, line) is not { } bp) return;
        if (bp.Condition is { } condition && !ConditionHolds(L, condition, bp)) return;
        bp.Hits++;
        if (!bp.HitMatches()) return;
        if (bp.LogMessage is { } message)
        {
            _server.SendEvent("output", Output("console", Interpolate(L, message) + "\n"));
            return;
        }
        Stop(L, "breakpoint", null, bp.Id);
    }

    /// <summary>An error on its way to the host's handler: the stack is still where it was raised.</summary>
    internal void OnError(IntPtr L, string message)
    {
        if (_paused || !_attached || !_breakOnError || _evaluation != IntPtr.Zero) return;
        string traceback;
        int top = LuaNative.lua_gettop(L);
        LuaNative.PushTraceback(L, L, message, 2);
        traceback = LuaNative.ToStringUtf8(L, -1) ?? message;
        LuaNative.lua_settop(L, top);
        _server.SendEvent("output", Output("stderr", traceback + "\n"));
        Stop(L, "exception", traceback);
    }

    private void RequestPauseOn(IntPtr L)
    {
        _stopAtNextLine = true;
        _pauseReason = "pause";
        SetLines(L, true);
    }

    // Step in: a coroutine about to be resumed from Lua gets line events too.
    private void FollowResume(IntPtr L, LuaDebug* ar)
    {
        if (_resumeFunction == IntPtr.Zero) return;
        fixed (byte* what = "f\0"u8) LuaNative.lua_getinfo(L, what, ar);
        IntPtr fn = LuaNative.lua_tocfunction(L, -1);
        LuaNative.lua_pop(L, 1);
        if (fn != _resumeFunction) return;
        int top = LuaNative.lua_gettop(L);
        if (LuaNative.lua_getlocal(L, ar, 1) is null) return;
        IntPtr thread = LuaNative.lua_type(L, -1) == LuaNative.TThread ? LuaNative.lua_tothread(L, -1) : IntPtr.Zero;
        LuaNative.lua_settop(L, top);
        if (thread != IntPtr.Zero) OnResume(thread);
    }

    private void SetLines(IntPtr L, bool on, bool keepReturns = false) =>
        _state?.Hooks?.SetDebugEvents(L, on ? LuaNative.MaskLine | LuaNative.MaskRet : keepReturns ? LuaNative.MaskRet : 0);

    private static bool HasLineEvents(IntPtr L) => (LuaNative.lua_gethookmask(L) & LuaNative.MaskLine) != 0;

    private bool HasReturnEvents(IntPtr L) => (LuaNative.lua_gethookmask(L) & LuaNative.MaskRet) != 0;

    // The hook's function: a Lua function with a breakpoint between its first and last line.
    private bool HasBreakpoints(IntPtr L, LuaDebug* ar)
    {
        fixed (byte* what = s_source) LuaNative.lua_getinfo(L, what, ar);
        return Covers(ar);
    }

    private bool Covers(LuaDebug* ar)
    {
        if (ar->Source is null || ar->Source[0] != (byte)'@') return false;
        var key = ((IntPtr)ar->Source, ar->LineDefined);
        var name = new ReadOnlySpan<byte>(ar->Source, (int)Math.Min(ar->SourceLength, 4096));
        if (_functions.TryGetValue(key, out var known) && known.Version == _breakpoints.Version && name.SequenceEqual(known.Name))
            return known.Has;
        bool has = _breakpoints.AnyIn(Encoding.UTF8.GetString(name[1..]), ar->LineDefined, ar->LastLineDefined);
        if (_functions.Count > 10_000) _functions.Clear();
        _functions[key] = (name.ToArray(), has, _breakpoints.Version);
        return has;
    }

    private bool LevelHasBreakpoints(IntPtr L, int level)
    {
        LuaDebug ar;
        if (LuaNative.lua_getstack(L, level, &ar) == 0) return false;
        fixed (byte* what = s_source) LuaNative.lua_getinfo(L, what, &ar);
        return Covers(&ar);
    }

    private bool AnyLevelHasBreakpoints(IntPtr L, int from)
    {
        LuaDebug ar;
        for (int level = from; level < 500 && LuaNative.lua_getstack(L, level, &ar) != 0; level++)
        {
            fixed (byte* what = s_source) LuaNative.lua_getinfo(L, what, &ar);
            if (Covers(&ar)) return true;
        }
        return false;
    }

    private static int Depth(IntPtr L)
    {
        LuaDebug ar;
        int level = 0;
        while (level < 100_000 && LuaNative.lua_getstack(L, level, &ar) != 0) level++;
        return level;
    }

    private static string ChunkOf(LuaDebug* ar) =>
        ar->Source is null ? "" : Marshal.PtrToStringUTF8((IntPtr)(ar->Source + 1), (int)Math.Max(0, (long)ar->SourceLength - 1)) ?? "";
}
