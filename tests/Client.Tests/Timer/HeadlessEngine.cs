using Engine;

namespace Client.Tests.Timer;

/// <summary>A headless engine runtime on a fake clock, with a private data folder and a log recorder.</summary>
internal sealed class HeadlessEngine : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "client-tests-" + Guid.NewGuid().ToString("N"));
    private readonly LogHandler _recorder;

    public HeadlessEngine()
    {
        Log.ConsoleOutput = false;
        Runtime = new EngineRuntime(new EngineOptions
        {
            Clock = Clock,
            PersistentDataPath = Path.Combine(_folder, "persistent"),
            DataPath = Path.Combine(_folder, "data"),
        });
        _recorder = (message, stack, type) => { lock (Logs) Logs.Add((message, type)); };
        Log.MessageReceived += _recorder;
    }

    public FakeClock Clock { get; } = new();

    public EngineRuntime Runtime { get; }

    public List<(string Message, LogType Type)> Logs { get; } = new();

    /// <summary>Advances the fake clock and runs one frame.</summary>
    public void Step(double seconds)
    {
        Clock.AdvanceSeconds(seconds);
        Runtime.RunFrame();
    }

    public T Add<T>(string name = "Host") where T : Behaviour, new() => new SceneObject(name).AddComponent<T>();

    public void Dispose()
    {
        Log.MessageReceived -= _recorder;
        Runtime.Dispose();
        Log.ConsoleOutput = true;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
