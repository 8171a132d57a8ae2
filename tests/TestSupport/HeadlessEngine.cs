using Engine;

namespace Engine.Testing;

/// <summary>A headless runtime on a fake clock, with a private data folder and a log recorder.</summary>
public sealed class HeadlessEngine : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
    private readonly LogHandler _recorder;

    public HeadlessEngine(Func<string, string?>? scenes = null, IAssetLoader? assets = null, INativeBackend? native = null, bool isEditor = false)
    {
        Log.ConsoleOutput = false;
        Runtime = new EngineRuntime(new EngineOptions
        {
            Clock = Clock,
            PersistentDataPath = Path.Combine(_folder, "persistent"),
            DataPath = Path.Combine(_folder, "data"),
            SceneSource = scenes,
            Assets = assets,
            Native = native,
            IsEditor = isEditor,
        });
        _recorder = (message, stack, type) => { lock (Logs) Logs.Add((message, stack, type)); };
        Log.MessageReceived += _recorder;
    }

    public FakeClock Clock { get; } = new();

    public EngineRuntime Runtime { get; }

    public List<(string Message, string Stack, LogType Type)> Logs { get; } = new();

    /// <summary>A copy of <see cref="Logs"/>, for tests whose hosts or downloads log from other threads while they read.</summary>
    public (string Message, string Stack, LogType Type)[] LogSnapshot()
    {
        lock (Logs) return Logs.ToArray();
    }

    public HeadlessRenderer Renderer => (HeadlessRenderer)Runtime.Renderer;

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Clock.AdvanceSeconds(seconds);
        Runtime.RunFrame();
    }

    public void Steps(int frames, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>A new object at the scene root carrying a behaviour.</summary>
    public T Add<T>(string name = "Host") where T : Behaviour, new() => new SceneObject(name).AddComponent<T>();

    public void Dispose()
    {
        Log.MessageReceived -= _recorder;
        Runtime.Dispose();
        Log.ConsoleOutput = true;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
