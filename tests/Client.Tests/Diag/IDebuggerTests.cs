using Engine;

namespace Client.Tests.Diag;

public sealed class IDebuggerTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly IDebugger _monitor;

    public IDebuggerTests()
    {
        _monitor = _engine.Add<IDebugger>("Monitor");
        _monitor.MemoryCounters = () => (12_345_678, 250_000_000, 999_999);
        _engine.Step(); // the first frame has no frame time
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Rate_is_the_mean_of_the_frame_rates_of_each_half_second()
    {
        _engine.Steps(3, 0.125);
        Assert.Equal("", _monitor.FpsText);
        _engine.Step(0.125);
        Assert.Equal("FPS: 8.00", _monitor.FpsText);

        // 1/4 s, 1/8 s, 1/8 s: rates 4, 8, 8.
        _engine.Step(0.25);
        _engine.Step(0.125);
        Assert.Equal("FPS: 8.00", _monitor.FpsText);
        _engine.Step(0.125);
        Assert.Equal("FPS: 6.67", _monitor.FpsText);
    }

    [Fact]
    public void Rate_reads_zero_while_time_stands()
    {
        Time.TimeScale = 0f;
        _engine.Steps(4, 0.125);
        Assert.Equal("FPS: 0.00", _monitor.FpsText);
    }

    [Fact]
    public void Memory_text_and_labels_are_drawn_only_when_asked()
    {
        _engine.Step(0.125);
        Assert.Equal("MonoUsed:12M\nAllMemory:250M\nUnUsedReserved:0M\n", _monitor.MemoryText);
        Assert.Equal(12u, _monitor.MonoUsedM);
        Assert.Empty(_engine.TextLines());

        _monitor.OnMemoryGUI = true;
        _engine.Steps(4, 0.125);
        List<DrawItem> texts = _engine.Texts().ToList();
        Assert.Equal(new[] { "MonoUsed:12M", "AllMemory:250M", "UnUsedReserved:0M", "FPS: 8.00" }, texts.Select(t => t.Text));
        Assert.All(texts, t => Assert.Equal(25f, t.FontSize));
        Assert.All(texts, t => Assert.Equal(Color.White, t.Color));
        DrawItem fps = texts[^1];
        Assert.Equal(550f, fps.Position.X);
        Assert.Equal(720f - 100f, fps.Position.Y);
    }

    [Fact]
    public void Real_counters_give_figures()
    {
        var monitor = _engine.Add<IDebugger>("Real");
        _engine.Step(0.125);
        _engine.Step(0.125);
        Assert.True(monitor.AllMemory > 0);
    }
}
