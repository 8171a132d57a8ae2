using System.Diagnostics;

namespace LuaBinding;

/// <summary>
/// The clock of a runtime's time budget: every call from the host into Lua may run for
/// <see cref="Budget"/>. The outermost entry (<see cref="ProtectedEntry"/>) starts a call; entries
/// nested in it (a host function calling back into Lua) keep its deadline. It stops while the game is
/// held paused. Once run out, a call stays expired until control is back in the host: the hooks
/// (<see cref="LuaHooks"/>) then raise "script ran too long" at every instruction.
/// Kept one of two ways: by signal (<see cref="WatchdogSignal"/>, no hook until the deadline) where
/// that runs, else by the count hook, whose clock starts at the call's first check, a few thousand
/// instructions in, so arming a call costs no clock read. Main thread only, like the runtime.
/// </summary>
internal sealed class ScriptWatchdog
{
    /// <summary>The error a script sees when its call has run out of time.</summary>
    public const string Message = "script ran too long";

    private const long Off = long.MaxValue;

    public const string XpcallName = "=[time budget xpcall]";

    // Lua runs a message handler with hooks off when the error came from a hook, so a script's handler
    // could run on for ever once the budget has stopped its call. Past the budget the handler is left
    // out (the message stays as it is; the next instruction raises again anyway). Handlers are wrapped
    // once each (a weak table), so an event's xpcall per handler and frame allocates nothing.
    public const string XpcallSource = """
        local xpcall, setmetatable = xpcall, setmetatable
        local expired = ...
        local wrapped = setmetatable({}, { __mode = "k" })
        local pcall, error, type, select, find, sub = pcall, error, type, select, string.find, string.sub
        function _G.xpcall(...)
          local f, msgh = ...
          if type(msgh) ~= "function" then
            -- Lua's own refusal ("function expected, got ..."), named and at the caller's line.
            local _, message = pcall(xpcall, ...)
            error("bad argument #2 to 'xpcall' " .. sub(message, find(message, "(", 1, true) or 1), 2)
          end
          local w = wrapped[msgh]
          if w == nil then
            w = function(m)
              if expired() then return m end
              return msgh(m)
            end
            wrapped[msgh] = w
          end
          return xpcall(f, w, select(3, ...))
        end
        """;

    private long _budget = Off;
    private WatchdogSignal? _signal;
    private int _depth;
    private long _start;
    private bool _expired;
    private int _pauses;
    private long _pausedAt;

    /// <summary>Errors raised for running out, since the runtime started (for the stress runs).</summary>
    public long Raised;

    /// <summary>Raised once per call, when it runs out (the hooks switch the main thread to raising).</summary>
    public Action? Expiring;

    public TimeSpan Budget
    {
        get => _budget == Off ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds((double)_budget / Stopwatch.Frequency);
        set
        {
            _budget = value == Timeout.InfiniteTimeSpan ? Off : Math.Max(1, (long)(value.TotalSeconds * Stopwatch.Frequency));
            _signal?.SetBudget(value);
        }
    }

    /// <summary>True while the budget is kept by signal rather than by the count hook.</summary>
    public bool BySignal => _signal is not null;

    /// <summary>Keeps the budget by signal from here on (before any call).</summary>
    public void UseSignal(WatchdogSignal signal)
    {
        _signal = signal;
        signal.SetBudget(Budget);
        if (_pauses > 0) signal.Pause();
    }

    /// <summary>The runtime closes: its watch goes back, and the count hook's clock (no hook is left) takes over.</summary>
    public void Release()
    {
        _signal?.Close();
        _signal = null;
    }

    /// <summary>The host resumes a coroutine; true when it went on the signal's chain (then <see cref="PopResumed"/>).</summary>
    public bool PushResumed(IntPtr thread) => _signal is not null && _signal.Push(thread);

    public void PopResumed() => _signal?.Pop();

    /// <summary>From any thread: a debugger's pause interrupts the running call (signal path only; the count hook sees it anyway).</summary>
    public void AskPause() => Volatile.Read(ref _signal)?.AskPause();

    /// <summary>The debugger took the pause: no more interrupts for it.</summary>
    public void PauseTaken() => _signal?.PauseTaken();

    /// <summary>Signals that stopped a call by setting its hooks (0 on the count hook's path).</summary>
    public long SignalsActed => _signal?.Acted ?? 0;

    public bool IsOn => _budget != Off;

    /// <summary>True while a call from the host is running (with its nested entries).</summary>
    public bool InCall => _depth > 0;

    public bool IsPaused => _pauses > 0;

    /// <summary>An entry into Lua begins; the outermost one starts a new call.</summary>
    public void Enter()
    {
        if (_depth++ == 0)
        {
            _start = 0;
            _expired = false;
            _signal?.Enter();
        }
    }

    /// <summary>
    /// An entry ends; true when it was the outermost one (control is back in the host), then
    /// <paramref name="signalled"/> tells whether a signal switched threads to raising in it.
    /// </summary>
    public bool Leave(out bool signalled)
    {
        signalled = false;
        if (--_depth > 0) return false;
        _depth = 0;
        _expired = false;
        _start = 0;
        if (_signal is not null) signalled = _signal.Leave();
        return true;
    }

    /// <summary>
    /// True once the current call has used its budget; stays true until the call returns to the host.
    /// Reads the clock, so it is for the hooks (every few thousand instructions) and long host loops,
    /// not for every step.
    /// </summary>
    public bool Expired
    {
        get
        {
            if (_signal is not null) return _signal.Expired;
            if (_expired) return true;
            if (_depth == 0 || _budget == Off || _pauses > 0) return false;
            long now = Stopwatch.GetTimestamp();
            if (_start == 0)
            {
                _start = now;
                return false;
            }
            if (now - _start < _budget) return false;
            _expired = true;
            Expiring?.Invoke();
            return true;
        }
    }

    /// <summary>Stops the clock (calls nest); a call does not run out while paused.</summary>
    public void Pause()
    {
        if (_pauses++ != 0) return;
        _pausedAt = Stopwatch.GetTimestamp();
        _signal?.Pause();
    }

    /// <summary>Starts the clock again; the paused time does not count against the call.</summary>
    public void Resume()
    {
        if (_pauses == 0) throw new InvalidOperationException("Failed to resume the time budget: it is not paused.");
        if (--_pauses != 0) return;
        if (_start != 0) _start += Stopwatch.GetTimestamp() - _pausedAt;
        _signal?.Resume();
    }
}
