namespace Engine.Desktop;

/// <summary>
/// Keeps the window's frames at <see cref="TargetFrameRate"/> without burning the core between them: after each
/// shown frame it sleeps until the next frame is due, all but the last moment, which it spins (at most
/// <see cref="MaxSpin"/>; the spin covers what the sleeps were seen to overshoot). Where the display paces
/// the frames itself (<see cref="Vsync"/>: each buffer swap waits for its refresh) and the target is no lower
/// than its refresh rate, the pacer leaves it to the display. A display that claims to wait but shows frames
/// faster than half its refresh period over the first <see cref="VsyncCheckFrames"/> frames is not believed.
/// A frame that was not shown (the window kept its picture) swaps nothing, so the pacer keeps the rate then.
/// </summary>
internal sealed class FramePacer
{
    public const int VsyncCheckFrames = 30;
    public static readonly TimeSpan MinSpin = TimeSpan.FromMicroseconds(100);
    public static readonly TimeSpan MaxSpin = TimeSpan.FromMilliseconds(2);
    private const int AssumedRefreshRate = 60;

    private readonly IClock _clock;
    private readonly IFrameSleeper _sleeper;
    private readonly int _refreshRate;
    private TimeSpan[]? _intervals;
    private int _intervalCount;
    private TimeSpan _lastPresent;
    private bool _presented;
    private TimeSpan _deadline;
    private bool _pacing;
    private TimeSpan _overshoot;

    /// <param name="vsync">Whether buffer swaps were set to wait for the display's refresh.</param>
    /// <param name="refreshRate">The display's refresh rate in hertz; 0 when unknown (taken as 60).</param>
    public FramePacer(IClock clock, IFrameSleeper sleeper, bool vsync, int refreshRate)
    {
        _clock = clock;
        _sleeper = sleeper;
        _refreshRate = refreshRate > 0 ? refreshRate : AssumedRefreshRate;
        Vsync = vsync;
        if (vsync) _intervals = new TimeSpan[VsyncCheckFrames];
    }

    /// <summary>Frames a second to keep to; 0 or less: as fast as the display (or the machine) allows.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Whether the display paces the frames; turns false when the check finds it does not.</summary>
    public bool Vsync { get; private set; }

    /// <summary>The last part of a wait that is spun rather than slept.</summary>
    public TimeSpan SpinWindow => TimeSpan.FromTicks(Math.Clamp((_overshoot + MinSpin).Ticks, MinSpin.Ticks, MaxSpin.Ticks));

    /// <summary>
    /// The rate this pacer keeps after a frame (0: none, the display or nobody paces). A frame that was not shown
    /// (nothing new to draw) swapped no buffer, so nothing waited for the display: the pacer keeps its rate then.
    /// </summary>
    public int PacedRate(bool shown)
    {
        bool displayPaces = Vsync && (_intervals is not null || TargetFrameRate <= 0 || TargetFrameRate >= _refreshRate);
        if (shown && displayPaces) return 0;
        if (TargetFrameRate > 0) return Vsync ? Math.Min(TargetFrameRate, _refreshRate) : TargetFrameRate;
        return Vsync ? _refreshRate : 0;
    }

    /// <summary>Called once per loop turn, after the frame was shown (<paramref name="shown"/>) or left as it was: returns when the next one is due.</summary>
    public void FramePresented(bool shown = true)
    {
        TimeSpan now = _clock.Elapsed;
        if (shown)
        {
            if (_intervals is not null && _presented) CheckVsync(now - _lastPresent);
            _lastPresent = now;
        }
        _presented = shown;
        int rate = PacedRate(shown);
        if (rate <= 0)
        {
            _pacing = false;
            return;
        }
        if (!_pacing)
        {
            // The first paced frame starts the schedule.
            _pacing = true;
            _deadline = now;
            return;
        }
        // Deadlines follow one another at the period, so a frame that ran late is made up by a shorter wait;
        // one more than a whole period behind starts the schedule again instead of rushing frames to catch up.
        TimeSpan period = TimeSpan.FromTicks(Math.Max(1, TimeSpan.TicksPerSecond / rate));
        _deadline += period;
        if (now - _deadline > period) _deadline = now;
        WaitUntil(_deadline);
    }

    private void WaitUntil(TimeSpan deadline)
    {
        while (true)
        {
            TimeSpan remaining = deadline - _clock.Elapsed;
            if (remaining <= TimeSpan.Zero) return;
            TimeSpan spin = SpinWindow;
            if (remaining <= spin)
            {
                _sleeper.Spin();
                continue;
            }
            TimeSpan asked = remaining - spin;
            TimeSpan before = _clock.Elapsed;
            _sleeper.Sleep(asked);
            LearnOvershoot(_clock.Elapsed - before - asked);
        }
    }

    // A later wake than ever seen widens the spin at once; earlier ones narrow it slowly.
    private void LearnOvershoot(TimeSpan overshoot)
    {
        if (overshoot < TimeSpan.Zero) overshoot = TimeSpan.Zero;
        _overshoot = overshoot >= _overshoot ? overshoot : _overshoot - (_overshoot - overshoot) / 16;
    }

    private void CheckVsync(TimeSpan interval)
    {
        _intervals![_intervalCount++] = interval;
        if (_intervalCount < _intervals.Length) return;
        Array.Sort(_intervals);
        TimeSpan median = _intervals[_intervals.Length / 2];
        if (median < TimeSpan.FromTicks(TimeSpan.TicksPerSecond / _refreshRate / 2)) Vsync = false;
        _intervals = null;
    }
}
