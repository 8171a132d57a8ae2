using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace LuaBinding;

/// <summary>
/// Records where a runtime's time goes over a window of frames: every call of a Lua function, of a host
/// function and of Lua's own C functions (self time, total time, calls, by file and line) and the
/// frame's steps. Lua's call and return events come through the runtime's hook owner
/// (<see cref="LuaHooks"/>), which asks for them only while a profile is being recorded; attached as
/// the engine's <see cref="IFrameRecorder"/> it records whole frames. Main thread.
/// <para>
/// An error leaves calls without their return events; each call level of a thread is known by Lua's
/// own record of it, so the next event at that level or below closes what the error left open. The
/// calls a coroutine makes are kept on a thread of their own (time spent suspended counts in the
/// totals of the calls it is in, not in anyone's self time).
/// </para>
/// </summary>
public sealed unsafe class ScriptProfiler : IFrameRecorder
{
    /// <summary>Calls kept for the trace; past it only the figures per function go on (<see cref="DroppedSpans"/>).</summary>
    public const int DefaultMaxSpans = 1_000_000;

    // Distinct coroutines that get a thread of their own in the trace; later ones share the last.
    private const int MaxThreads = 4096;

    private static readonly byte[] s_sourceAndFunction = "Sf\0"u8.ToArray();
    private static readonly byte[] s_name = "n\0"u8.ToArray();
    private static readonly byte[] s_function = "f\0"u8.ToArray();

    private readonly LuaState _state;
    private readonly int _maxSpans;
    private readonly List<ProfiledFunction> _functions = new();
    private readonly Dictionary<(IntPtr Prototype, IntPtr Source, int Line), ProfiledFunction> _luaFunctions = new();
    private readonly Dictionary<IntPtr, ProfiledFunction> _cFunctions = new();
    private readonly Dictionary<IntPtr, CallStack> _stacks = new();
    private readonly Dictionary<IntPtr, int> _threadIds = new();
    private readonly List<CallSpan> _spans = new();
    private readonly List<PhaseSpan> _phases = new();
    private readonly List<FrameSpan> _frames = new();
    private CallStack? _active;
    private long _last;
    private long _phaseStart;
    private long _frameStart;
    private int _framesLeft;
    private bool _stopRequested;
    private IntPtr _resume;

    public ScriptProfiler(LuaState state, int maxSpans = DefaultMaxSpans)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentOutOfRangeException.ThrowIfNegative(maxSpans);
        _state = state;
        _maxSpans = maxSpans;
    }

    /// <summary>True from <see cref="Start"/> (or the first frame of <see cref="RecordFrames"/>) to the stop.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>True while frames are asked for and not all recorded yet (recording or waiting for the next frame).</summary>
    public bool IsArmed => _framesLeft > 0 || IsRecording;

    /// <summary>Raised on the main thread when the recording stops, with this profiler (write the trace then).</summary>
    public event Action<ScriptProfiler>? Finished;

    public IReadOnlyList<ProfiledFunction> Functions => _functions;

    public IReadOnlyList<CallSpan> Spans => _spans;

    public IReadOnlyList<PhaseSpan> Phases => _phases;

    public IReadOnlyList<FrameSpan> Frames => _frames;

    /// <summary>Calls left out of <see cref="Spans"/> once it was full (their figures are counted all the same).</summary>
    public long DroppedSpans { get; private set; }

    /// <summary>Timestamps (<see cref="Stopwatch.GetTimestamp"/>) of the start and the stop.</summary>
    public long StartedAt { get; private set; }

    public long StoppedAt { get; private set; }

    internal static TimeSpan ToTime(long ticks) => TimeSpan.FromSeconds((double)ticks / Stopwatch.Frequency);

    /// <summary>Records the next <paramref name="frames"/> whole frames, then stops and raises <see cref="Finished"/>.</summary>
    public void RecordFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        if (IsArmed) throw new InvalidOperationException("Failed to start the profiler: it is recording already.");
        _framesLeft = frames;
        _stopRequested = false;
    }

    /// <summary>Stops a frame recording at the end of the current frame (at once when no frame has begun).</summary>
    public void RequestStop()
    {
        if (IsRecording) _stopRequested = true;
        else _framesLeft = 0;
    }

    /// <summary>Starts recording now (frames are recorded too if the engine's frames come here).</summary>
    public void Start()
    {
        if (IsRecording) throw new InvalidOperationException("Failed to start the profiler: it is recording already.");
        LuaHooks hooks = _state.Hooks ?? throw new InvalidOperationException("Failed to start the profiler: the Lua runtime is not started.");
        if (_state.IsDisposed) throw new ObjectDisposedException(nameof(LuaState), "Failed to start the profiler: the Lua runtime is disposed.");
        Clear();
        _resume = FindResume();
        _threadIds[_state.Handle] = 1;
        StartedAt = _last = Stopwatch.GetTimestamp();
        IsRecording = true;
        hooks.Profiler = this;
    }

    /// <summary>Stops recording: calls still open end now. Raises <see cref="Finished"/>.</summary>
    public void Stop()
    {
        if (!IsRecording) return;
        long now = Stopwatch.GetTimestamp();
        if (_state.Hooks is { } hooks && ReferenceEquals(hooks.Profiler, this)) hooks.Profiler = null;
        Charge(now);
        foreach (CallStack stack in _stacks.Values) stack.PopTo(0, now, this);
        _stacks.Clear();
        _active = null;
        StoppedAt = now;
        IsRecording = false;
        _framesLeft = 0;
        _stopRequested = false;
        Finished?.Invoke(this);
    }

    private void Clear()
    {
        _functions.Clear();
        _luaFunctions.Clear();
        _cFunctions.Clear();
        _stacks.Clear();
        _threadIds.Clear();
        _spans.Clear();
        _phases.Clear();
        _frames.Clear();
        DroppedSpans = 0;
        _active = null;
    }

    void IFrameRecorder.BeginFrame()
    {
        if (!IsRecording && _framesLeft > 0)
        {
            // The runtime may be gone by now (a restart): the recording is dropped, the frame goes on.
            try { Start(); }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
            {
                _framesLeft = 0;
                Log.Error(e.Message);
            }
        }
        if (IsRecording) _frameStart = Stopwatch.GetTimestamp();
    }

    void IFrameRecorder.BeginPhase(FramePhase phase)
    {
        if (IsRecording) _phaseStart = Stopwatch.GetTimestamp();
    }

    void IFrameRecorder.EndPhase(FramePhase phase)
    {
        if (IsRecording) _phases.Add(new PhaseSpan(phase, _frames.Count, _phaseStart, Stopwatch.GetTimestamp()));
    }

    void IFrameRecorder.EndFrame()
    {
        if (!IsRecording) return;
        _frames.Add(new FrameSpan(_frames.Count, _frameStart, Stopwatch.GetTimestamp()));
        if (_framesLeft > 0) _framesLeft--;
        if (_framesLeft == 0 || _stopRequested)
        {
            try { Stop(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // coroutine.resume, found in the loaded-modules table, so its first argument is known as a thread.
    private IntPtr FindResume()
    {
        IntPtr L = _state.Handle;
        int top = LuaNative.lua_gettop(L);
        try
        {
            _state.PushLoadedTable();
            LuaNative.PushString(L, "coroutine");
            LuaNative.lua_rawget(L, -2);
            if (LuaNative.lua_type(L, -1) != LuaNative.TTable) return IntPtr.Zero;
            LuaNative.PushString(L, "resume");
            LuaNative.lua_rawget(L, -2);
            return LuaNative.lua_tocfunction(L, -1);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>The outermost call from the host into Lua returned: nothing runs on the main thread now.</summary>
    internal void OnHostReturn(IntPtr main)
    {
        long now = Stopwatch.GetTimestamp();
        Charge(now);
        if (_stacks.TryGetValue(main, out CallStack? stack)) stack.PopTo(0, now, this);
        _active = null;
    }

    /// <summary>A call, tail call or return event of thread <paramref name="L"/>; called by the hook, never throws out.</summary>
    internal void OnHook(IntPtr L, LuaDebug* ar)
    {
        long now = Stopwatch.GetTimestamp();
        CallStack stack = StackOf(L);
        Charge(now);
        _active = stack;
        // Calls at this level or deeper were left by an error (or replaced by this tail call).
        stack.Leave(ar->CallInfo, now, this);
        if (ar->Event == LuaNative.HookRet) return;
        ProfiledFunction? function = Identify(L, ar);
        if (function is null) return;
        function.Calls++;
        function.Open++;
        stack.Push(function, ar->CallInfo, now);
        if (stack.Depth == 1) _stacks[L] = stack;
        if (function.ResumesArgument || function.ResumesUpvalue) PrepareResumed(L, ar, function.ResumesArgument);
    }

    private void Charge(long now)
    {
        _active?.Charge(now - _last);
        _last = now;
    }

    private CallStack StackOf(IntPtr L)
    {
        if (_active is { } active && active.Thread == L) return active;
        if (_stacks.TryGetValue(L, out CallStack? stack)) return stack;
        if (!_threadIds.TryGetValue(L, out int id))
        {
            id = Math.Min(_threadIds.Count + 1, MaxThreads);
            if (_threadIds.Count < MaxThreads) _threadIds[L] = id;
        }
        stack = new CallStack(L, id);
        _stacks[L] = stack;
        return stack;
    }

    // A finished coroutine's stack goes (its address may be a new thread's next); a new call brings it back.
    internal void Ended(CallStack stack) => _stacks.Remove(stack.Thread);

    internal void Record(ProfiledFunction function, int thread, long start, long end, long self)
    {
        function.SelfTicks += self;
        if (--function.Open == 0) function.TotalTicks += end - start;
        if (_spans.Count < _maxSpans) _spans.Add(new CallSpan(function.Id, thread, start, end));
        else DroppedSpans++;
    }

    // One getinfo for the kind, the chunk and the function itself: a Lua function is known by its
    // prototype (closures of one function are one entry), a C function by its address.
    private ProfiledFunction? Identify(IntPtr L, LuaDebug* ar)
    {
        fixed (byte* what = s_sourceAndFunction) LuaNative.lua_getinfo(L, what, ar);
        try
        {
            if (ar->What is null) return null;
            if (ar->What[0] == (byte)'C')
            {
                IntPtr pointer = LuaNative.lua_tocfunction(L, -1);
                if (!_cFunctions.TryGetValue(pointer, out ProfiledFunction? c)) c = AddC(L, ar, pointer);
                else if (c.Name == "?") c.Name = NameOf(L, ar);
                return c;
            }
            var key = (PrototypeOf(L), (IntPtr)ar->Source, ar->LineDefined);
            if (_luaFunctions.TryGetValue(key, out ProfiledFunction? known))
            {
                if (known.Name == "?") known.Name = NameOf(L, ar);
                return known;
            }
            ProfiledFunction function = AddLua(L, ar);
            _luaFunctions[key] = function;
            return function;
        }
        finally
        {
            LuaNative.lua_pop(L, 1);
        }
    }

    // A Lua closure's prototype: the field after the closure's header, as Lua 5.4 lays it out (LClosure.p).
    private static IntPtr PrototypeOf(IntPtr L)
    {
        byte* closure = (byte*)LuaNative.lua_topointer(L, -1);
        return closure is null ? IntPtr.Zero : *(IntPtr*)(closure + 3 * sizeof(IntPtr));
    }

    private ProfiledFunction AddLua(IntPtr L, LuaDebug* ar)
    {
        int line = ar->LineDefined;
        bool main = ar->What[0] == (byte)'m';
        string file = ChunkName(ar);
        string name = main ? "main chunk" : NameOf(L, ar);
        var function = new ProfiledFunction(_functions.Count, name, file, line, main ? ProfiledKind.Main : ProfiledKind.Lua);
        _functions.Add(function);
        return function;
    }

    // The function is on the top of the stack.
    private ProfiledFunction AddC(IntPtr L, LuaDebug* ar, IntPtr pointer)
    {
        string name = NameOf(L, ar);
        bool host = false, wraps = false;
        byte* upvalue = LuaNative.lua_getupvalue(L, -1, 1);
        if (upvalue is not null)
        {
            int type = LuaNative.lua_type(L, -1);
            host = type == LuaNative.TLightUserData && (nint)LuaNative.lua_touserdata(L, -1) == _state.Id + 1;
            wraps = type == LuaNative.TThread;
            LuaNative.lua_pop(L, 1);
        }
        var function = new ProfiledFunction(_functions.Count, name, "[C]", -1, host ? ProfiledKind.Host : ProfiledKind.C)
        {
            ResumesArgument = pointer != IntPtr.Zero && pointer == _resume,
            ResumesUpvalue = wraps,
        };
        _functions.Add(function);
        _cFunctions[pointer] = function;
        return function;
    }

    // A coroutine made before the recording began has the hook it was made with: it gets the profiler's
    // events before it runs (coroutine.resume's argument, a wrapped function's upvalue).
    private void PrepareResumed(IntPtr L, LuaDebug* ar, bool argument)
    {
        int top = LuaNative.lua_gettop(L);
        if (argument)
        {
            if (LuaNative.lua_getlocal(L, ar, 1) is null) return;
        }
        else
        {
            fixed (byte* what = s_function) LuaNative.lua_getinfo(L, what, ar);
            LuaNative.lua_getupvalue(L, -1, 1);
        }
        IntPtr thread = LuaNative.lua_type(L, -1) == LuaNative.TThread ? LuaNative.lua_tothread(L, -1) : IntPtr.Zero;
        LuaNative.lua_settop(L, top);
        if (thread != IntPtr.Zero) _state.Hooks?.Prepare(thread);
    }

    private static string NameOf(IntPtr L, LuaDebug* ar)
    {
        fixed (byte* what = s_name) LuaNative.lua_getinfo(L, what, ar);
        return ar->Name is null ? "?" : Marshal.PtrToStringUTF8((IntPtr)ar->Name) ?? "?";
    }

    // "@Game/Main.lua" is a file, "=[C]" a name as it is; other chunks are their text, cut short.
    private static string ChunkName(LuaDebug* ar)
    {
        string source = ar->Source is null ? "?" : Marshal.PtrToStringUTF8((IntPtr)ar->Source, (int)Math.Min(ar->SourceLength, 256)) ?? "?";
        if (source.Length > 0 && (source[0] == '@' || source[0] == '=')) return source[1..];
        int newline = source.IndexOf('\n');
        if (newline >= 0) source = source[..newline] + "...";
        return "[string \"" + (source.Length > 60 ? source[..60] + "..." : source) + "\"]";
    }
}
