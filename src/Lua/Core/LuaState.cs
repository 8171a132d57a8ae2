using System.Collections.Concurrent;
using System.Text;
using Engine;
using KeraLua;

namespace LuaBinding;

/// <summary>
/// One Lua runtime: created, started (standard libraries, the binding's plumbing, the require
/// loader and the binding's base script), used from the main thread, disposed. Host functions find
/// their runtime through their first upvalue, so one process may hold several runtimes (tests do).
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>The binding's own base script, run by <see cref="Start"/>; it ships among the code.</summary>
    public const string BaseScript = "Binding/Base.lua";

    private static readonly object s_lock = new();
    private static LuaState?[] s_all = new LuaState?[4];
    private static readonly Stack<int> s_freeIds = new();
    private static int s_nextId;
    private static int s_live;
    // The only open runtime, when there is exactly one (the client's case): host functions skip the
    // upvalue read. Any host function that runs then belongs to it.
    private static LuaState? s_sole;

    private readonly Lua _lua;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private int _bindingRef = LuaNative.NoRef;
    private int _tracebackRef = LuaNative.NoRef;
    private int _lookupRef = LuaNative.NoRef;
    private int _classRef = LuaNative.NoRef;

    /// <summary>The memory limit of a new runtime: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    private readonly LuaMemoryBudget _memory;

    public LuaState(LuaFileReader? reader = null, long memoryLimit = DefaultMemoryLimit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(memoryLimit);
        Reader = reader ?? LuaFileReader.Default;
        _lua = new Lua(openLibs: false) { Encoding = Encoding.UTF8 };
        Handle = _lua.Handle;
        _memory = LuaMemoryBudget.Install(Handle, memoryLimit);
        lock (s_lock)
        {
            Id = s_freeIds.Count > 0 ? s_freeIds.Pop() : s_nextId++;
            if (Id >= s_all.Length) Array.Resize(ref s_all, s_all.Length * 2);
            s_all[Id] = this;
            s_live++;
            UpdateSole();
        }
        InitObjects();
    }

    /// <summary>Runtimes created and not yet disposed, in this process.</summary>
    public static int LiveCount => Volatile.Read(ref s_live);

    internal int Id { get; }

    /// <summary>The main thread's raw state.</summary>
    public IntPtr Handle { get; }

    /// <summary>The KeraLua view of the main thread, for native-style modules (UTF-8 strings).</summary>
    public Lua Lua
    {
        get
        {
            ThrowIfDisposed();
            return _lua;
        }
    }

    public LuaFileReader Reader { get; }

    /// <summary>
    /// Bytes the runtime may hold. Lua code that would go over it gets Lua's "not enough memory"
    /// error (a <see cref="LuaException"/> when it reaches the host); the runtime goes on. Lowering it
    /// below <see cref="MemoryInUse"/> makes the next allocations of scripts fail until they free memory.
    /// </summary>
    public long MemoryLimit
    {
        get => _memory.Limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ThrowIfDisposed();
            _memory.Limit = value;
        }
    }

    /// <summary>Bytes the runtime holds now (0 once disposed).</summary>
    public long MemoryInUse => _memory.Used;

    /// <summary>Runs on Lua's own allocator from here on, without a limit: for benchmarks of the limit's cost.</summary>
    internal void RemoveMemoryLimit() => _memory.RestoreLuaAllocator(Handle);

    /// <summary>True while the limit is kept by the native allocator (false: the managed fallback).</summary>
    internal bool UsesNativeAllocator => _memory.IsNative(Handle);

    /// <summary>Keeps the limit with the managed allocator from here on: for benchmarks of what the native one saves.</summary>
    internal void UseManagedAllocator() => _memory.Select(Handle, native: false);

    public bool IsStarted { get; private set; }

    /// <summary>The component that runs the scripts' engine-driven routines (see <see cref="LuaRoutineSupport"/>).</summary>
    public Behaviour? RoutineOwner { get; internal set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Raised once, after the runtime has been closed.</summary>
    public event Action<LuaState>? Disposed;

    private static void UpdateSole()
    {
        LuaState? sole = null;
        if (s_live == 1)
            foreach (LuaState? s in s_all)
                if (s is not null) { sole = s; break; }
        Volatile.Write(ref s_sole, sole);
    }

    /// <summary>The runtime of a host function's state, from its first upvalue.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static LuaState FromUpvalue(IntPtr L) => s_sole ?? FromUpvalueSlow(L);

    private static LuaState FromUpvalueSlow(IntPtr L)
    {
        nint id = (nint)LuaNative.lua_touserdata(L, LuaNative.UpvalueIndex(1)) - 1;
        return s_all[id]!;
    }

    /// <summary>
    /// Opens the standard libraries, installs the binding's plumbing and the require loader of
    /// <see cref="Reader"/>, and runs the base script <see cref="BaseScript"/>.
    /// </summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (IsStarted) throw new InvalidOperationException("Failed to start the Lua runtime: it is already started.");
        IntPtr L = Handle;
        using (EnterCall())
        {
            LuaNative.luaL_openlibs(L);
            HostCall.CaptureError(L);
            ProtectedApi.CaptureNext(L);
            // Before the script environment is set up: the hooks keep the debug library's sethook.
            InstallHooks();
            InstallPlumbing();
            InstallEnvironment();
            PatternLibrary.Install(this);
            InstallLoader();
            InstallPrint();
            InstallReport();
            InitClasses();
            IsStarted = true;
            SetGlobalFunction("IsNull", &IsNullFunction);
            // Host setup that needs the whole debug library goes above this line.
            SealEnvironment();
            if (Reader.Read(BaseScript) is null)
                throw new LuaException("Failed to start the Lua runtime: the base script '" + BaseScript + "' is not among the code.");
            DoFile(BaseScript);
        }
    }

    private void InstallPlumbing()
    {
        IntPtr L = Handle;
        if (LuaNative.LoadBuffer(L, Encoding.UTF8.GetBytes(BindingChunk.Source), BindingChunk.Name) != LuaNative.Ok)
            throw new InvalidOperationException("Failed to load the binding chunk: " + PopString(L));
        if (ProtectedEntry.Call(L, 0, 1, 0) != LuaNative.Ok)
            throw new InvalidOperationException("Failed to run the binding chunk: " + PopString(L));
        _bindingRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        _tracebackRef = BindingField("traceback");
        _lookupRef = BindingField("lookup");
        _classRef = BindingField("class");
        HostCall.Install(_lua);
    }

    private int BindingField(string name)
    {
        IntPtr L = Handle;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _bindingRef);
        LuaNative.PushString(L, name);
        LuaNative.lua_rawget(L, -2);
        int r = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        LuaNative.lua_pop(L, 1);
        return r;
    }

    /// <summary>
    /// Closes the runtime: every finalizer runs, every handle and delegate made from it goes dead.
    /// Called while the host is working on this runtime (a host function or a finalizer disposing it,
    /// also from inside a load, a push or a reference made outside a protected call), the runtime goes
    /// dead at once and is closed when the outermost call into it returns.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (_callDepth > 0) return;
        Close();
    }

    private int _callDepth;

    /// <summary>Marks the start of a call into Lua (protected calls and resumes).</summary>
    internal void Enter() => _callDepth++;

    /// <summary>
    /// Brackets host code that works on the state outside a protected call: any API call that
    /// allocates may run a <c>__gc</c> finalizer, and one that disposes the runtime must not close it
    /// under that call. Usage: <c>using (EnterCall()) { ... }</c>.
    /// </summary>
    internal CallScope EnterCall()
    {
        Enter();
        return new CallScope(this);
    }

    internal readonly ref struct CallScope(LuaState state)
    {
        public void Dispose() => state.Leave();
    }

    /// <summary>Marks its end; closes a runtime disposed meanwhile.</summary>
    internal void Leave()
    {
        if (--_callDepth == 0 && IsDisposed && s_all[Id] == this) Close();
    }

    private void Close()
    {
        try
        {
            // Before the threads go: the watchdog never looks at them again.
            _watchdog.Release();
            _lua.Close();
        }
        finally
        {
            _memory.Release();
            ReleaseObjects();
            RoutineOwner = null;
            _handlers.Clear();
            _delegateFactories.Clear();
            lock (s_lock)
            {
                s_all[Id] = null;
                s_freeIds.Push(Id);
                s_live--;
                UpdateSole();
            }
            while (_pendingUnrefs.TryDequeue(out _)) { }
            Action<LuaState>? handler = Disposed;
            Disposed = null;
            if (handler is not null)
            {
                try { handler(this); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IsNullFunction(IntPtr L)
    {
        try
        {
            int t = LuaNative.lua_type(L, 1);
            bool isNull = t <= LuaNative.TNil
                || t == LuaNative.TUserData && IsHostObject(L, 1) && FromUpvalue(L).ToObject(L, 1) is null or EngineObject { IsDestroyed: true };
            LuaNative.lua_pushboolean(L, isNull ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to call 'IsNull': " + e.Message);
        }
    }

    internal void ThrowIfDisposed()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
    }

    internal void ThrowIfNotStarted(string operation)
    {
        ThrowIfDisposed();
        if (!IsStarted) throw new InvalidOperationException("Failed to " + operation + ": the Lua runtime is not started.");
    }

    /// <summary>Queues a registry reference for release; safe from any thread (finalizers).</summary>
    internal void QueueUnref(int reference)
    {
        if (!IsDisposed && reference > 0) _pendingUnrefs.Enqueue(reference);
    }

    /// <summary>Releases queued references; main thread, outside host functions' fast paths.</summary>
    internal void DrainUnrefs()
    {
        if (IsDisposed) return;
        while (_pendingUnrefs.TryDequeue(out int r)) LuaNative.luaL_unref(Handle, LuaNative.RegistryIndex, r);
    }

    internal static string PopString(IntPtr L)
    {
        string s = LuaNative.ToStringUtf8(L, -1) ?? "(error object is a " + LuaTypeName.Of(L, -1) + " value)";
        LuaNative.lua_pop(L, 1);
        return s;
    }

}
