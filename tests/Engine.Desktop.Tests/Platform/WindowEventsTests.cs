namespace Engine.Desktop.Tests;

public sealed class WindowEventsTests : IDisposable
{
    private readonly EngineRuntime _runtime = new(new EngineOptions { Clock = new FakeClock(), PersistentDataPath = TestPaths.NewTempFolder() });

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Focus_and_minimise_changes_reach_behaviours_once_each_in_order()
    {
        var recorder = new SceneObject("recorder").AddComponent<Recorder>();
        var events = new WindowEvents();
        (bool Focused, bool Minimised)[] samples =
        [
            (true, false), (false, false), (false, false), // focus lost
            (false, true), (false, true),                   // minimised
            (true, false),                                  // restored with focus: resume before focus
            (true, false),
        ];
        foreach (var (focused, minimised) in samples)
        {
            events.Update(_runtime, focused, minimised);
            _runtime.RunFrame();
        }
        Assert.Equal(["focus False", "pause True", "pause False", "focus True"], recorder.Events);
        Assert.True(_runtime.ApplicationInfo.IsFocused);
        Assert.False(_runtime.ApplicationInfo.IsPaused);
    }

    private sealed class Recorder : Behaviour
    {
        public List<string> Events { get; } = new();

        protected override void OnFocusChanged(bool focused) => Events.Add("focus " + focused);

        protected override void OnPauseChanged(bool paused) => Events.Add("pause " + paused);
    }
}
