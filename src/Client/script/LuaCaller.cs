using Engine;
using LuaBinding;

/// <summary>
/// The single point through which host code calls the scripts. <see cref="Init"/> opens the native
/// libraries, attaches the looper, runs "Init.lua" and binds the scripts' global functions; each
/// <c>Call…</c> then calls one of them (a missing one is a no-op). A Lua error leaves the call as a
/// <see cref="LuaException"/>. When the runtime is disposed every handle is cleared, so calls made
/// during a restart never reach the disposed runtime. Main thread only.
/// </summary>
public sealed partial class LuaCaller : IGameSessionScripts
{
    // Answers for the caller while no client host runs: nothing is bound, so every call does nothing.
    private static readonly LuaCaller s_unowned = new() { _refusesInit = true };

    private LuaState? _luaState;
    private LuaLooper? _luaLooper;
    private bool _refusesInit;

    internal LuaCaller()
    {
    }

    /// <summary>The running client host's caller; while none runs, a caller with nothing bound.</summary>
    public static LuaCaller Instance => RunningHost.As<ICallerHost>()?.Caller ?? s_unowned;

    /// <summary>The runtime given to the last <see cref="Init"/>, until it is disposed.</summary>
    public LuaState? LuaState => _luaState;

    public void Init(LuaState ls)
    {
        if (ls is null) throw new ArgumentNullException(null, "LuaState cannot be null.");
        if (_refusesInit)
            throw new InvalidOperationException("Failed to bind the scripts: no client host is running; the boot sequence creates one.");
        ClearHandles();
        if (_luaState is not null) _luaState.Disposed -= OnRuntimeDisposed;
        _luaState = ls;
        ls.Disposed += OnRuntimeDisposed;
        OpenLibs(ls);
        AttachLooper(ls);
        ls.DoFile("Init.lua");
        Bind(ls);
    }

    /// <summary>Binds the scripts' global functions again (live reload ran the entry script anew).</summary>
    internal void Rebind()
    {
        if (_luaState is not { IsDisposed: false } ls) return;
        ClearHandles();
        Bind(ls);
    }

    private static void OpenLibs(LuaState ls)
    {
        int top = ls.Top;
        try
        {
            ls.OpenLibrary(LuaLibrary.PbWithFiles(new ScriptFileAccess()));
            ls.PushLoadedTable();
            int loaded = ls.Top;
            ls.OpenLibrary(LuaLibrary.CJson);
            ls.SetField(loaded, "cjson");
            ls.OpenLibrary(LuaLibrary.CJsonSafe);
            ls.SetField(loaded, "cjson.safe");
        }
        finally
        {
            ls.SetTop(top);
        }
    }

    private void AttachLooper(LuaState ls)
    {
        SceneObject root = BootState.Current.ScriptRoot
            ?? throw new InvalidOperationException("Failed to attach the Lua looper: Provider.ScriptRoot is not set.");
        _luaLooper = root.GetComponent<LuaLooper>() ?? root.AddComponent<LuaLooper>();
        _luaLooper.LuaState = ls;
    }

    private void OnRuntimeDisposed(LuaState ls)
    {
        if (!ReferenceEquals(ls, _luaState)) return;
        ls.Disposed -= OnRuntimeDisposed;
        ClearHandles();
        _luaState = null;
    }

    /// <summary>Forgets the runtime and every handle; the owner calls it when it ends.</summary>
    internal void Detach()
    {
        if (_luaState is not null)
            _luaState.Disposed -= OnRuntimeDisposed;
        ClearHandles();
        _luaState = null;
        _luaLooper = null;
    }

    /// <summary>Stops the per-frame calls of "_G.Update", "_G.FixedUpdate" and "_G.LateUpdate"; the other events go on.</summary>
    public void StopUpdate()
    {
        _gameUpdate = null;
        _gameFixedUpdate = null;
        _gameLateUpdate = null;
    }
}
