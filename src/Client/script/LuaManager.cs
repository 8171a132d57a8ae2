using System.Collections;
using Engine;
using LuaBinding;
using LuaBinding.Generated;

#pragma warning disable IDE1006 // names the scripts and the other host services use

/// <summary>
/// Brings the scripts to life on the loading screen: registers the code (from code assets, or files in
/// development mode), creates and starts the runtime in six visible steps, lets the script caller run
/// "Init.lua", then calls "_G.Start". Disposes of the runtime when the game restarts.
/// </summary>
public sealed class LuaManager : Behaviour
{
    private const string CodePrefix = "Assets/Art/_Lua/";
    private const float StepWait = 0.5f;

    // The boot component on this object runs the routines (this component when there is none), and the
    // loading screen shows the steps.
    private Behaviour? _main;
    private ILoadingScreen? _manager;
    private LuaState? _luaState;

    public static int allCodeCount;
    public static int loadCodeCount;

    /// <summary>The code reader of the runtimes this component creates.</summary>
    public LuaFileReader Reader { get; set; } = LuaFileReader.Default;

    /// <summary>The runtime; when none was created here, the looper's.</summary>
    public LuaState? L
    {
        get
        {
            if (_luaState is null)
            {
                Log.Info("LuaState use LuaLopper's luastate ...");
                _luaState = BootState.Current.ScriptRoot?.GetComponent<LuaLooper>()?.LuaState;
            }
            return _luaState;
        }
    }

    public IEnumerator LoadStart()
    {
        _main = SceneObject.GetComponent<IBootComponent>() as Behaviour;
        _manager = SceneObject.FindComponent<ILoadingScreen>(includeInactive: true)
            ?? throw new InvalidOperationException("Failed to load the scripts: the scene has no GameSceneManager.");
        _manager.OnProgress(GlobalDefine.CSText[15], 0, -1);
        _manager.OnProgressActive(true);
        yield return new WaitSeconds(StepWait);
        _manager.SendTrackStart();
        if (BootState.Current.Development)
        {
            Log.Info("--------------->Develop Mode, Load Lua By LuaPath");
            UseFiles();
            yield return InitializeRuntime();
        }
        else
        {
            Log.Info("--------------->Release Mode, Load Lua By AssetBundle");
            Reader.BundleMode = true;
            // The binding's own scripts ship inside it; code assets of the same names replace them.
            LuaBaseScripts.AddTo(Reader);
            yield return LoadLua();
        }
    }

    public IEnumerator LoadLua()
    {
        allCodeCount = 0;
        loadCodeCount = 0;
        IResourcesManager resources = IResourcesManager.Instance
            ?? throw new InvalidOperationException("Failed to load the scripts: there is no resource manager on the boot object.");
        allCodeCount = resources.GetLuaCodeNumber();
        _manager!.SetProgress(allCodeCount);
        yield return resources.LoadLuaCode(OnLoad, OnFinish);
    }

    private void OnLoad(LuaCode code)
    {
        loadCodeCount++;
        string key = code.luaKey.Replace(CodePrefix, "", StringComparison.Ordinal).Replace(".lua", "", StringComparison.Ordinal);
        Reader.AddCode(key, code.luaCode.Bytes);
        _manager!.OnProgress(GlobalDefine.CSText[15], loadCodeCount, 0);
    }

    private void OnFinish()
    {
        _manager!.SetProgress(1);
        _manager.OnProgress(GlobalDefine.CSText[15], 1, -1);
        Log.Info("--------------- Lua 加载完成");
        (_main ?? (Behaviour)this).StartRoutine(InitializeRuntime());
    }

    public IEnumerator InitializeRuntime()
    {
        ILoadingScreen manager = _manager!;
        yield return Step(manager, 0);

        _luaState = new LuaState(Reader);
        _luaState.Start();
        yield return Step(manager, 0.2f);

        ClientLuaExports.Register(_luaState);
        yield return Step(manager, 0.5f);

        ClientLuaExports.RegisterDelegates(_luaState);
        yield return Step(manager, 0.7f);

        LuaRoutineSupport.Register(_luaState, _main ?? (Behaviour)this);
        yield return Step(manager, 0.9f);

        LuaCaller.Instance.Init(_luaState);
        if (BootState.Current.Development) StartLiveReload(_luaState);
        yield return Step(manager, 1f);

        manager.SendTrackComplete();
        LuaCaller.Instance.CallGameStart();
    }

    private static WaitSeconds Step(ILoadingScreen manager, float progress)
    {
        manager.OnProgress(GlobalDefine.CSText[15], progress, -1);
        return new WaitSeconds(StepWait);
    }

    /// <summary>The code assets stay with the resource manager; this component holds none.</summary>
    public void ReleaseLuaCode()
    {
    }

    // Development mode: edits of the game's own script folders reach the running runtime; the watcher
    // stops when the runtime is disposed.
    private void StartLiveReload(LuaState state)
    {
        LuaLiveReload reload = SceneObject.GetComponent<LuaLiveReload>() ?? SceneObject.AddComponent<LuaLiveReload>();
        reload.Watch(state, LuaConst.DevelopmentPaths, LuaCaller.Instance);
    }

    public void Dispose()
    {
        ReleaseLuaCode();
        L?.Dispose();
        _luaState = null;
    }

    // The runtime ends with its manager, whether a restart or the end of the engine destroys it.
    protected override void OnDestroyed()
    {
        _luaState?.Dispose();
        _luaState = null;
    }

    // Development mode reads script files: the folders the launcher named (the game's own scripts, so an edit
    // runs at once), then the persistent script folder, which receives the binding's base scripts.
    private void UseFiles()
    {
        Reader.BundleMode = false;
        foreach (string path in LuaConst.DevelopmentPaths) Reader.AddSearchPath(path);
        string folder = LuaConst.luaResDir;
        LuaBaseScripts.WriteTo(folder);
        Reader.AddSearchPath(folder);
    }
}
