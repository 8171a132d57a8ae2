namespace Engine.Desktop.Tests;

public sealed class FramePacerTests
{
    private static readonly TimeSpan Sixtieth = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    /// <summary>Sleeps move the fake clock by what was asked plus an overshoot; spins by a few microseconds.</summary>
    private sealed class FakeSleeper(FakeClock clock) : IFrameSleeper
    {
        public Func<TimeSpan, TimeSpan> Overshoot { get; set; } = _ => TimeSpan.Zero;
        public TimeSpan Slept { get; private set; }
        public TimeSpan Spun { get; private set; }

        public void Sleep(TimeSpan duration)
        {
            TimeSpan d = duration + Overshoot(duration);
            Slept += d;
            clock.Advance(d);
        }

        public void Spin()
        {
            Spun += TimeSpan.FromMicroseconds(5);
            clock.Advance(TimeSpan.FromMicroseconds(5));
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames that each take <paramref name="work"/>; returns when each one started.</summary>
    private static List<TimeSpan> Run(FramePacer pacer, FakeClock clock, int frames, Func<int, TimeSpan> work)
    {
        var starts = new List<TimeSpan>();
        for (int i = 0; i < frames; i++)
        {
            starts.Add(clock.Elapsed);
            clock.Advance(work(i));
            pacer.FramePresented();
        }
        return starts;
    }

    private static TimeSpan[] Intervals(List<TimeSpan> starts) => starts.Zip(starts.Skip(1), (a, b) => b - a).ToArray();

    [Theory]
    [InlineData(0, "an exact sleep")]
    [InlineData(300, "sleeps that wake 0.3 ms late")]
    [InlineData(1500, "sleeps that wake 1.5 ms late")]
    public void Frames_start_a_period_apart_and_the_wait_is_slept_with_only_a_short_spin(int overshootMicroseconds, string why)
    {
        var clock = new FakeClock();
        var sleeper = new FakeSleeper(clock) { Overshoot = _ => TimeSpan.FromMicroseconds(overshootMicroseconds) };
        var pacer = new FramePacer(clock, sleeper, vsync: false, refreshRate: 0) { TargetFrameRate = 60 };
        List<TimeSpan> starts = Run(pacer, clock, 121, _ => TimeSpan.FromMilliseconds(2));

        // After the first few waits have shown how late sleeps wake, every frame starts on time (to a spin step).
        foreach (TimeSpan interval in Intervals(starts).Skip(3))
            Assert.InRange(interval.TotalMilliseconds, Sixtieth.TotalMilliseconds - 0.01, Sixtieth.TotalMilliseconds + 0.01);
        Assert.True(sleeper.Spun < TimeSpan.FromMilliseconds(120 * (overshootMicroseconds / 1000.0 + 0.2)), why + ": spun " + sleeper.Spun);
        Assert.True(sleeper.Slept > sleeper.Spun * 4, why + ": slept " + sleeper.Slept + ", spun " + sleeper.Spun);
    }

    [Fact]
    public void A_late_frame_is_made_up_by_the_next_wait_and_a_long_stall_restarts_the_schedule_without_a_rush()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock, new FakeSleeper(clock), vsync: false, refreshRate: 0) { TargetFrameRate = 60 };
        TimeSpan[] intervals = Intervals(Run(pacer, clock, 12, i => TimeSpan.FromMilliseconds(i switch { 3 => 20, 7 => 200, _ => 1 })));

        Assert.Equal(20, intervals[3].TotalMilliseconds, 3);                                           // the late frame itself
        Assert.Equal(2 * Sixtieth.TotalMilliseconds - 20, intervals[4].TotalMilliseconds, 3);           // the next one catches up
        Assert.Equal(200, intervals[7].TotalMilliseconds, 3);                                          // the stall
        foreach (TimeSpan interval in intervals.Skip(8)) Assert.Equal(Sixtieth.TotalMilliseconds, interval.TotalMilliseconds, 3); // no burst after it
    }

    [Theory]
    [InlineData(0, false, 60, "no target and no vsync: as fast as the machine goes")]
    [InlineData(60, true, 60, "vsync at the target's rate: the display paces")]
    [InlineData(0, true, 144, "vsync with no target: the display paces")]
    public void The_pacer_does_not_wait_where_it_has_nothing_to_keep(int target, bool vsync, int refresh, string why)
    {
        var clock = new FakeClock();
        var sleeper = new FakeSleeper(clock);
        var pacer = new FramePacer(clock, sleeper, vsync, refresh) { TargetFrameRate = target };
        // Frames as long as the display's refresh, as a display that waits for it shows them.
        Run(pacer, clock, 100, _ => TimeSpan.FromTicks(TimeSpan.TicksPerSecond / refresh));
        Assert.True(sleeper.Slept == TimeSpan.Zero && sleeper.Spun == TimeSpan.Zero, why);
        Assert.Equal(vsync, pacer.Vsync);
    }

    [Fact]
    public void A_target_below_the_refresh_rate_is_kept_by_sleeping_even_with_vsync()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock, new FakeSleeper(clock), vsync: true, refreshRate: 60) { TargetFrameRate = 30 };
        TimeSpan[] intervals = Intervals(Run(pacer, clock, 80, _ => Sixtieth));
        foreach (TimeSpan interval in intervals.Skip(FramePacer.VsyncCheckFrames + 2)) Assert.Equal(1000.0 / 30, interval.TotalMilliseconds, 2);
        Assert.True(pacer.Vsync);
    }

    [Fact]
    public void A_display_that_claims_vsync_but_shows_frames_at_once_is_paced_by_sleeping()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock, new FakeSleeper(clock), vsync: true, refreshRate: 60) { TargetFrameRate = 60 };
        TimeSpan[] intervals = Intervals(Run(pacer, clock, 80, _ => TimeSpan.FromMilliseconds(1)));
        Assert.False(pacer.Vsync);
        Assert.All(intervals.Take(FramePacer.VsyncCheckFrames - 1), i => Assert.Equal(1, i.TotalMilliseconds, 3)); // unpaced while it is checked
        foreach (TimeSpan interval in intervals.Skip(FramePacer.VsyncCheckFrames + 2)) Assert.Equal(Sixtieth.TotalMilliseconds, interval.TotalMilliseconds, 3);
    }

    [Fact]
    public void Frames_left_unshown_swap_nothing_so_the_pacer_keeps_the_displays_rate_for_them()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock, new FakeSleeper(clock), vsync: true, refreshRate: 60) { TargetFrameRate = 0 };
        // Shown frames take a refresh period (the swap waits for the display), as the vsync check expects.
        for (int i = 0; i <= FramePacer.VsyncCheckFrames; i++)
        {
            clock.Advance(Sixtieth);
            pacer.FramePresented(shown: true);
        }
        Assert.True(pacer.Vsync);
        var starts = new List<TimeSpan>();
        for (int i = 0; i < 20; i++)
        {
            starts.Add(clock.Elapsed);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            pacer.FramePresented(shown: false);
        }
        foreach (TimeSpan interval in Intervals(starts).Skip(1)) Assert.Equal(Sixtieth.TotalMilliseconds, interval.TotalMilliseconds, 3);
        Assert.True(pacer.Vsync); // unshown frames are not taken for a display that does not wait
    }
}
