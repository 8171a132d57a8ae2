namespace Engine;

/// <summary>
/// One running engine: its scenes, objects, time, services and the frame loop. The thread that creates
/// it is the main thread and the only one that may touch scene objects. The static facades
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="Application"/>, ...) read <see cref="Current"/>.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;

    private readonly SynchronizationContext? _previousContext;
    private readonly List<Scene> _scenes = new();
    private readonly List<IFrameUpdater> _updaters = new();

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (_current is not null) throw new InvalidOperationException("An engine runtime is already running; dispose it first.");
        Options = options;
        MainThreadId = Environment.CurrentManagedThreadId;
        Time = new FrameTime(options.Clock ?? new SystemClock());
        Routines = new RoutineScheduler(Time);
        Context = new MainThreadContext(MainThreadId);
        ApplicationInfo = new ApplicationInfo(options, this);
        Preferences = new PreferenceStore(System.IO.Path.Combine(ApplicationInfo.PersistentDataPath, "preferences.json"));
        Screen = options.Screen ?? new ScreenInfo();
        Input = new InputState();
        Renderer = options.Renderer ?? new HeadlessRenderer();
        Audio = options.Audio ?? new SilentAudioBackend();
        Assets = options.Assets ?? NoAssets.Instance;
        Scenes = new SceneLoader(this, options.SceneSource);
        Native = options.Native ?? new NullNativeBackend();
        Gui = new ImmediateGui(this);

        PersistentScene = new Scene("KeepAcrossLoads");
        ActiveScene = new Scene("Untitled");
        _scenes.Add(ActiveScene);

        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        _current = this;
        Native.Attach(this);
    }

    /// <summary>The running engine; throws when none runs.</summary>
    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine runtime is running.");

    public static bool IsRunning => _current is not null;

    public EngineOptions Options { get; }
    public int MainThreadId { get; }
    public FrameTime Time { get; }
    public MainThreadContext Context { get; }
    public ApplicationInfo ApplicationInfo { get; }
    public PreferenceStore Preferences { get; }
    public ScreenInfo Screen { get; }
    public InputState Input { get; }
    public IRenderBackend Renderer { get; }
    public IAudioBackend Audio { get; }
    public IAssetLoader Assets { get; }

    /// <summary>The immediate-mode GUI that behaviours draw with in their GUI pass.</summary>
    public ImmediateGui Gui { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>The 2D bodies and colliders, stepped after the fixed updates of each fixed step.</summary>
    public Physics2DWorld Physics2D { get; } = new();
    internal SceneLoader Scenes { get; }

    public Scene ActiveScene { get; internal set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>Registers a per-frame updater (asset operations, downloads) run after the routines.</summary>
    public void AddFrameUpdater(IFrameUpdater updater)
    {
        ArgumentNullException.ThrowIfNull(updater);
        if (!_updaters.Contains(updater)) _updaters.Add(updater);
    }

    public void RemoveFrameUpdater(IFrameUpdater updater) => _updaters.Remove(updater);

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (Scene s in _scenes) yield return s;
        yield return PersistentScene;
    }

    internal void AddScene(Scene scene) => _scenes.Add(scene);

    internal void RemoveScene(Scene scene) => _scenes.Remove(scene);

    /// <summary>Throws unless called on the main thread; <paramref name="operation"/> completes the message "Failed to ...".</summary>
    public void ThrowIfNotMainThread(string operation)
    {
        if (!IsMainThread) throw new InvalidOperationException("Failed to " + operation + ": scene objects may only be used on the main thread.");
    }

    /// <summary>Destroys every object without callbacks' failures stopping it, saves preferences and leaves the thread's context as it was.</summary>
    public void Dispose()
    {
        if (_current != this) return;
        foreach (Scene scene in AllScenes().ToArray())
            foreach (SceneObject root in scene.RootList.ToArray()) DestroyNow(root);
        Preferences.Save();
        Audio.Dispose();
        Renderer.Dispose();
        Native.Dispose();
        Camera.ForgetAll();
        MeshRenderer.ForgetAll();
        if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(_previousContext);
        _current = null;
    }
}

/// <summary>Work run once per frame after the routines (asset operations, downloads).</summary>
public interface IFrameUpdater
{
    void OnFrame();
}
