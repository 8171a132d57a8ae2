using Engine;

/// <summary>
/// Frame-rate and memory monitor: two labels at the top of the screen while <see cref="OnMemoryGUI"/> is
/// on. The rate is the mean of the per-frame rates over each half second.
/// </summary>
public sealed class IDebugger : Behaviour
{
    private const float Megabyte = 1_000_000f;

    private readonly GuiStyle _style = new() { FontSize = 25, TextColor = Color.White };
    private string _sUserMemory = string.Empty;
    private string _FPS = string.Empty;
    private readonly float _updateInterval = 0.5f;
    private float _accum;
    private float _frames;
    private float _timeleft;
    private float _fpsNum;

    /// <summary>Whether the labels are drawn.</summary>
    [Field] public bool OnMemoryGUI { get; set; }

    public uint MonoUsedM { get; private set; }

    public uint AllMemory { get; private set; }

    /// <summary>Bytes: managed heap in use, total the process holds, and committed by the collector but not in use.</summary>
    internal Func<(long InUse, long Total, long ReservedUnused)> MemoryCounters { get; set; } = ReadCounters;

    internal string MemoryText => _sUserMemory;

    internal string FpsText => _FPS;

    protected override void OnStart() => _timeleft = _updateInterval;

    protected override void OnUpdate()
    {
        (long inUse, long total, long reservedUnused) = MemoryCounters();
        MonoUsedM = Megabytes(inUse);
        AllMemory = Megabytes(total);
        _sUserMemory = "MonoUsed:" + MonoUsedM + "M\n" + "AllMemory:" + AllMemory + "M\n" + "UnUsedReserved:" + Megabytes(reservedUnused) + "M\n";

        // Unscaled frame time: with the time scale at 0 the rate reads 0 instead of dividing by nothing.
        float frameTime = Time.UnscaledDeltaTime;
        if (frameTime <= 0f) return;
        _timeleft -= frameTime;
        _accum += Time.TimeScale / frameTime;
        _frames += 1;
        if (_timeleft <= 0f)
        {
            _fpsNum = _accum / _frames;
            _FPS = "FPS: " + _fpsNum.ToString("f2", System.Globalization.CultureInfo.InvariantCulture);
            _accum = 0f;
            _frames = 0f;
            _timeleft = _updateInterval;
        }
    }

    protected override void OnGui()
    {
        if (!OnMemoryGUI) return;
        Gui.Label(new Rect(550, 10, 200, 60), _sUserMemory, _style);
        Gui.Label(new Rect(550, 100, 100, 30), _FPS, _style);
    }

    private static uint Megabytes(long bytes) => (uint)Math.Clamp(bytes / (long)Megabyte, 0, uint.MaxValue);

    private static (long, long, long) ReadCounters()
    {
        long inUse = GC.GetTotalMemory(false);
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        return (inUse, Environment.WorkingSet, Math.Max(0, committed - inUse));
    }
}
