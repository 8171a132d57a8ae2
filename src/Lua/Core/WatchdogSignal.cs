using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace LuaBinding;

/// <summary>
/// The time budget kept with no hook while a call is within it (src/Lua/Native/lua_watchdog.c, Linux):
/// a call arms its runtime's watch (a coarse clock read and a few stores), a native thread signals the
/// thread running the call at its deadline, and the handler sets a count hook at count 1 on every
/// coroutine of the running chain of resumes; the hook calls the runtime's raiser (<see cref="LuaHooks"/>),
/// which raises "script ran too long" from Lua as the count hook's path does. The chain is kept by
/// layers over <c>coroutine.resume</c> and <c>coroutine.wrap</c> (native, installed by <see cref="Open"/>)
/// and by the host's resumes (<see cref="Push"/>). Where this is not available, the budget is kept by
/// the managed count hook (<see cref="ScriptWatchdog"/>). Main thread only, like the runtime.
/// </summary>
internal sealed unsafe class WatchdogSignal
{
    private const string SetupName = "=[time budget coroutines]";

    private const string SetupSource = """
        local setup, raiser = ...
        coroutine.resume, coroutine.wrap = setup(raiser)
        """;

    // The native entry points, found once per process; null where the watchdog cannot run.
    private sealed class Native
    {
        public delegate* unmanaged[Cdecl]<void*> Open;
        public delegate* unmanaged[Cdecl]<void*, void> Close;
        public delegate* unmanaged[Cdecl]<void*, long, void> SetBudget;
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void> Enter;
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, int> Leave;
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, int> Expired;
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, long> Acted;
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void> Pause;
        public delegate* unmanaged[Cdecl]<void*, void> Resume;
        public delegate* unmanaged[Cdecl]<void*, IntPtr, int> Push;
        public delegate* unmanaged[Cdecl]<void*, void> Pop;
        public delegate* unmanaged[Cdecl]<void*, IntPtr, void> SetPauseHook;
        public delegate* unmanaged[Cdecl]<void*, void> AskPause;
        public delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void> PauseTaken;
        public IntPtr Setup;
        public IntPtr RaiseHook;
        public int Signal;
    }

    private static readonly Native? s_native = Load();

    private void* _watch;

    private WatchdogSignal(void* watch) => _watch = watch;

    /// <summary>True when this process keeps time budgets by signal.</summary>
    public static bool Available => s_native is not null;

    /// <summary>The signal the watchdog sends (0 where it does not run).</summary>
    public static int SignalNumber => s_native?.Signal ?? 0;

    /// <summary>The native hook a thread gets when its call has run out.</summary>
    public static IntPtr RaiseHook => s_native?.RaiseHook ?? IntPtr.Zero;

    /// <summary>
    /// A watch for <paramref name="state"/> with the layers over the coroutine functions, or null (not
    /// available, or every watch taken: that runtime keeps the count hook). Called by
    /// <see cref="LuaState.Start"/> right after the hooks are installed, before any script runs.
    /// <paramref name="pauseHook"/> is the host's hook that a debugger's pause delivers a count event to.
    /// </summary>
    public static WatchdogSignal? Open(LuaState state, int raiserRef, IntPtr pauseHook)
    {
        Native? native = s_native;
        if (native is null) return null;
        void* watch = native.Open();
        if (watch == null)
        {
            Log.Warning("Lua time budget: every native watch is taken; this runtime keeps the budget with its count hook.");
            return null;
        }
        native.SetPauseHook(watch, pauseHook);
        IntPtr L = state.Handle;
        if (LuaNative.LoadBuffer(L, Encoding.UTF8.GetBytes(SetupSource), SetupName) != LuaNative.Ok)
        {
            native.Close(watch);
            throw new InvalidOperationException("Failed to load the time budget's coroutine layers: " + LuaState.PopString(L));
        }
        LuaNative.lua_pushlightuserdata(L, watch);
        LuaNative.lua_pushcclosure(L, native.Setup, 1);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, raiserRef);
        if (ProtectedEntry.Call(L, 2, 0, 0) != LuaNative.Ok)
        {
            native.Close(watch);
            throw new InvalidOperationException("Failed to set up the time budget's coroutine layers: " + LuaState.PopString(L));
        }
        return new WatchdogSignal(watch);
    }

    /// <summary>Before the runtime closes; the watch goes back to the pool and nothing here works any more.</summary>
    public void Close()
    {
        if (_watch == null) return;
        s_native!.Close(_watch);
        _watch = null;
    }

    public bool IsOpen => _watch != null;

    /// <summary>The budget; <see cref="Timeout.InfiniteTimeSpan"/> for off.</summary>
    public void SetBudget(TimeSpan budget)
    {
        if (_watch == null) return;
        long ns = budget == Timeout.InfiniteTimeSpan ? 0 : Math.Max(1, (long)Math.Min(long.MaxValue / 4, budget.TotalMilliseconds * 1e6));
        s_native!.SetBudget(_watch, ns);
    }

    public void Enter()
    {
        if (_watch != null) s_native!.Enter(_watch);
    }

    /// <summary>Disarms the watch; true when the call had run out (the handler switched its threads to raising).</summary>
    public bool Leave() => _watch != null && s_native!.Leave(_watch) != 0;

    public bool Expired => _watch != null && s_native!.Expired(_watch) != 0;

    /// <summary>Signals that set the hooks, since the watch was opened (for tests).</summary>
    public long Acted => _watch == null ? 0 : s_native!.Acted(_watch);

    public void Pause()
    {
        if (_watch != null) s_native!.Pause(_watch);
    }

    public void Resume()
    {
        if (_watch != null) s_native!.Resume(_watch);
    }

    /// <summary>
    /// From any thread (a debugger's reader): the thread running the current call is signalled to give
    /// the host's hook a count event, where the debugger stops it. The watch is read once; one closed
    /// meanwhile ignores the request.
    /// </summary>
    public void AskPause()
    {
        void* watch = _watch;
        if (watch != null) s_native!.AskPause(watch);
    }

    /// <summary>The debugger took the pause (or found none): the watchdog stops signalling for it.</summary>
    public void PauseTaken()
    {
        if (_watch != null) s_native!.PauseTaken(_watch);
    }

    /// <summary>The host resumes <paramref name="thread"/>: on the chain, anchored; false when not tracked.</summary>
    public bool Push(IntPtr thread) => _watch != null && s_native!.Push(_watch, thread) != 0;

    public void Pop()
    {
        if (_watch != null) s_native!.Pop(_watch);
    }

    private static Native? Load()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string reason;
        try
        {
            if (!NativeLibrary.TryLoad(LuaMemoryBudget.NativeLibraryName, typeof(WatchdogSignal).Assembly, DllImportSearchPath.AssemblyDirectory, out IntPtr library))
                return null; // The memory limit logs the missing library already.
            if (!NativeLibrary.TryLoad("lua54", typeof(LuaNative).Assembly, null, out IntPtr lua))
                reason = "the Lua library could not be loaded by name";
            else if (!NativeLibrary.TryGetExport(library, "gamehost_watch_api_name", out IntPtr nameOf))
                reason = "it lacks the watchdog's entry points";
            else
                return Start(library, lua, (delegate* unmanaged[Cdecl]<int, byte*>)nameOf, out reason);
        }
        catch (Exception e) when (e is BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
        }
        Log.Warning("Lua time budget: no signal watchdog ('" + LuaMemoryBudget.NativeLibraryName + "': " + reason + "); the count hook keeps the budget and Lua code runs slower.");
        return null;
    }

    private static Native? Start(IntPtr library, IntPtr lua, delegate* unmanaged[Cdecl]<int, byte*> nameOf, out string reason)
    {
        var functions = new List<IntPtr>();
        for (int i = 0; ; i++)
        {
            byte* name = nameOf(i);
            if (name == null) break;
            string export = Marshal.PtrToStringUTF8((IntPtr)name)!;
            if (!NativeLibrary.TryGetExport(lua, export, out IntPtr f))
            {
                reason = "the Lua library lacks '" + export + "'";
                return null;
            }
            functions.Add(f);
        }
        IntPtr Export(string name) => NativeLibrary.GetExport(library, name);
        var start = (delegate* unmanaged[Cdecl]<IntPtr*, int, int>)Export("gamehost_watch_start");
        var pointers = functions.ToArray();
        int started;
        fixed (IntPtr* p = pointers) started = start(p, pointers.Length);
        if (started == 0)
        {
            reason = "the watchdog thread or its signal handler could not be set up";
            return null;
        }
        reason = "";
        return new Native
        {
            Open = (delegate* unmanaged[Cdecl]<void*>)Export("gamehost_watch_open"),
            Close = (delegate* unmanaged[Cdecl]<void*, void>)Export("gamehost_watch_close"),
            SetBudget = (delegate* unmanaged[Cdecl]<void*, long, void>)Export("gamehost_watch_set_budget"),
            Enter = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void>)Export("gamehost_watch_enter"),
            Leave = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, int>)Export("gamehost_watch_leave"),
            Expired = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, int>)Export("gamehost_watch_expired"),
            Acted = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, long>)Export("gamehost_watch_acted"),
            Pause = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void>)Export("gamehost_watch_pause"),
            Resume = (delegate* unmanaged[Cdecl]<void*, void>)Export("gamehost_watch_resume"),
            Push = (delegate* unmanaged[Cdecl]<void*, IntPtr, int>)Export("gamehost_watch_push"),
            Pop = (delegate* unmanaged[Cdecl]<void*, void>)Export("gamehost_watch_pop"),
            SetPauseHook = (delegate* unmanaged[Cdecl]<void*, IntPtr, void>)Export("gamehost_watch_set_pause_hook"),
            AskPause = (delegate* unmanaged[Cdecl]<void*, void>)Export("gamehost_watch_ask_pause"),
            PauseTaken = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void>)Export("gamehost_watch_pause_taken"),
            Setup = Export("gamehost_watch_setup"),
            RaiseHook = ((delegate* unmanaged[Cdecl]<IntPtr>)Export("gamehost_watch_raise_hook"))(),
            Signal = ((delegate* unmanaged[Cdecl]<int>)Export("gamehost_watch_signal"))(),
        };
    }
}
