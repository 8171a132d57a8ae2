using Engine;

namespace Client.Tests.Timer;

public sealed class TimerManagerTests : IDisposable
{
    private const double Step = 0.25; // exact in binary, so due times fall on frames exactly
    private readonly HeadlessEngine _engine = new();
    private readonly ClientHost _host = new();
    private readonly TimerManager _timers;

    public TimerManagerTests()
    {
        _timers = _engine.Add<TimerManager>("TimeSys");
        _engine.Step(Step); // first frame: the manager starts
    }

    public void Dispose()
    {
        _host.Dispose();
        _engine.Dispose();
    }

    private float NowMs => (float)Time.RealtimeSinceStartup * 1000f;

    /// <summary>Runs 250 ms frames until <paramref name="ms"/> of fake time have passed.</summary>
    private void RunFor(double ms)
    {
        int frames = (int)Math.Round(ms / 1000.0 / Step);
        for (int i = 0; i < frames; i++) _engine.Step(Step);
    }

    [Fact]
    public void Publishes_itself_and_logs_init()
    {
        Assert.Same(_timers, TimerManager.Instance);
        Assert.Contains(_engine.Logs, l => l.Message == "TimeSys Init Done" && l.Type == LogType.Info);
    }

    [Fact]
    public void Repeating_timer_runs_at_each_due_time_and_frees_its_id()
    {
        var runs = new List<float>();
        float created = NowMs;
        int id = _timers.CreateTimer(() => runs.Add(NowMs), 1.5f, 3, TimerType.Second);
        RunFor(1250);
        Assert.Empty(runs);
        RunFor(5000);
        Assert.Equal([created + 1500, created + 3000, created + 4500], runs);
        Assert.False(_timers.StopTimer(id));
        Assert.Equal(id, NextIdAfterReset(id));
    }

    // With the id counter set back, the next id is the old one again only if it was released.
    private int NextIdAfterReset(int id)
    {
        _timers.tid = id - 1;
        int next = _timers.CreateFrameTimer(null, 1);
        _timers.StopFrameTimer(next);
        return next;
    }

    [Fact]
    public void Finished_timer_keeps_its_id_until_the_end_of_that_frame()
    {
        int seenInside = -1;
        int id = _timers.CreateTimer(null, 0f);
        _timers.CreateTimer(() =>
        {
            _timers.tid = id - 1;
            seenInside = _timers.CreateFrameTimer(null, 100); // the finished timer's id is still reserved
        }, 0f);
        _engine.Step(Step);
        Assert.NotEqual(id, seenInside);
        Assert.Equal(id, NextIdAfterReset(id));
    }

    // Frames are 250 ms apart: a timer runs at the first frame whose clock has reached its due time.
    [Theory]
    [InlineData(TimerType.Millisecond, 250f, 250f)]
    [InlineData(TimerType.Second, 0.5f, 500f)]
    [InlineData(TimerType.Minute, 0.01f, 750f)]     // due at 600
    [InlineData(TimerType.Hour, 0.0001f, 500f)]     // due at 360
    [InlineData(TimerType.Day, 0.00001f, 1000f)]    // due at 864
    [InlineData((TimerType)9, 750f, 750f)]          // unknown unit: milliseconds, and an error line
    public void Units_convert_to_milliseconds(TimerType unit, float delay, float ranAfterMs)
    {
        float created = NowMs;
        float ranAt = float.NaN;
        _timers.CreateTimer(() => ranAt = NowMs, delay, 1, unit);
        RunFor(1500);
        Assert.Equal(created + ranAfterMs, ranAt);
        bool reported = _engine.Logs.Any(l => l.Type == LogType.Error && l.Message.Contains("unknown time unit"));
        Assert.Equal(!Enum.IsDefined(unit), reported);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Count_zero_repeats_until_stopped_and_one_runs_once(int count, int expectedRuns)
    {
        int runs = 0;
        int id = _timers.CreateTimer(() => runs++, 0.25f, count);
        RunFor(count == 0 ? 1250 : 5000);
        Assert.Equal(expectedRuns, runs);
        Assert.Equal(count == 0, _timers.StopTimer(id));
        RunFor(1000);
        Assert.Equal(expectedRuns, runs);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    public void Frame_timer_runs_at_the_delayed_check(int delay, int dueAtCheck)
    {
        int ranAt = -1;
        int check = 0;
        _timers.CreateFrameTimer(() => ranAt = check, delay);
        for (check = 1; check <= 8; check++) _engine.Step(Step);
        Assert.Equal(dueAtCheck, ranAt);
    }

    [Fact]
    public void Repeating_frame_timer_runs_every_delay_frames()
    {
        var runs = new List<int>();
        int frame = 0;
        int id = _timers.CreateFrameTimer(() => runs.Add(frame), 3, 0);
        for (frame = 1; frame <= 10; frame++) _engine.Step(Step);
        Assert.Equal([3, 6, 9], runs);
        Assert.True(_timers.StopFrameTimer(id));
    }

    [Fact]
    public void Timer_created_in_a_callback_waits_for_the_next_frame()
    {
        var order = new List<string>();
        _timers.CreateTimer(() =>
        {
            order.Add("outer");
            _timers.CreateTimer(() => order.Add("inner time"), 0f);
            _timers.CreateFrameTimer(() => order.Add("inner frame"), 0);
        }, 0f);
        _engine.Step(Step);
        Assert.Equal(["outer"], order);
        _engine.Step(Step);
        Assert.Equal(["outer", "inner time", "inner frame"], order);
    }

    [Fact]
    public void Late_timer_catches_up_once_per_frame()
    {
        int runs = 0;
        _timers.CreateTimer(() => runs++, 100f, 0, TimerType.Millisecond);
        _engine.Step(1.0); // one long frame: ten periods behind
        Assert.Equal(1, runs);
        _engine.Step(0.001);
        _engine.Step(0.001);
        Assert.Equal(3, runs);
    }

    [Fact]
    public void Ids_start_at_one_and_are_shared_between_kinds()
    {
        int a = _timers.CreateTimer(null, 1f);
        int b = _timers.CreateFrameTimer(null, 1);
        int c = _timers.CreateTimer(null, 1f);
        Assert.Equal([1, 2, 3], new[] { a, b, c });
        Assert.False(_timers.StopFrameTimer(a));
        Assert.False(_timers.StopTimer(b));
        Assert.True(_timers.StopTimer(a));
        Assert.True(_timers.StopFrameTimer(b));
        Assert.False(_timers.StopTimer(a));
        Assert.False(_timers.StopTimer(999));
    }

    [Fact]
    public void Id_wraps_from_the_largest_to_zero_and_skips_ids_in_use()
    {
        _timers.tid = 2147483645;
        int largest = _timers.CreateTimer(null, 1f, 0);
        int wrapped = _timers.CreateFrameTimer(null, 1, 0);
        Assert.Equal(2147483646, largest);
        Assert.Equal(0, wrapped);

        _timers.tid = 2147483645; // both ids still in use: the search skips them
        Assert.Equal(1, _timers.CreateTimer(null, 1f));
    }

    [Fact]
    public void Callback_exception_is_logged_and_the_timer_goes_on()
    {
        int runs = 0;
        _timers.CreateTimer(() => { runs++; throw new InvalidOperationException("boom"); }, 0.25f, 2);
        int other = 0;
        _timers.CreateTimer(() => other++, 0.25f, 2);
        RunFor(1000);
        Assert.Equal(2, runs);
        Assert.Equal(2, other);
        Assert.Equal(2, _engine.Logs.Count(l => l.Type == LogType.Info && l.Message.Contains("boom") && l.Message.Contains("at ")));
    }

    [Fact]
    public void Absent_callback_runs_its_schedule()
    {
        int id = _timers.CreateTimer(null, 0.25f, 2);
        RunFor(1000);
        Assert.False(_timers.StopTimer(id)); // finished
    }

    [Fact]
    public void Pending_timer_can_be_stopped()
    {
        int runs = 0;
        int id = _timers.CreateTimer(() => runs++, 0f);
        int fid = _timers.CreateFrameTimer(() => runs++, 0);
        Assert.True(_timers.StopTimer(id));
        Assert.True(_timers.StopFrameTimer(fid));
        _engine.Step(Step);
        Assert.Equal(0, runs);
    }

    // Stopping from inside a callback of the same check: the stopped timer never runs again, no other
    // timer is skipped or dropped, whatever the stopped timer's position relative to the running one.
    public static TheoryData<string, int, int> StopFromCallbackCases => new()
    {
        // stopper index, victim index (in creation order of five repeating timers)
        { "itself", 2, 2 },
        { "an earlier one", 3, 1 },
        { "the next one", 1, 2 },
        { "a later one", 0, 4 },
        { "the first", 4, 0 },
    };

    [Theory]
    [MemberData(nameof(StopFromCallbackCases))]
    public void Stopping_a_time_timer_inside_a_callback_is_safe(string name, int stopper, int victim)
    {
        var runs = new int[5];
        var ids = new int[5];
        bool stopped = false;
        for (int i = 0; i < 5; i++)
        {
            int k = i;
            ids[k] = _timers.CreateTimer(() =>
            {
                runs[k]++;
                if (k == stopper && !stopped)
                {
                    stopped = true;
                    Assert.True(_timers.StopTimer(ids[victim]));
                    Assert.False(_timers.StopTimer(ids[victim]));
                }
            }, 0.25f, 0);
        }
        RunFor(1000); // four checks
        for (int i = 0; i < 5; i++)
        {
            int expected = i != victim ? 4 : victim <= stopper ? 1 : 0;
            Assert.True(expected == runs[i], $"{name}: timer {i} ran {runs[i]} times, expected {expected}");
        }
    }

    [Theory]
    [MemberData(nameof(StopFromCallbackCases))]
    public void Stopping_a_frame_timer_inside_a_callback_is_safe(string name, int stopper, int victim)
    {
        var runs = new int[5];
        var ids = new int[5];
        bool stopped = false;
        for (int i = 0; i < 5; i++)
        {
            int k = i;
            ids[k] = _timers.CreateFrameTimer(() =>
            {
                runs[k]++;
                if (k == stopper && !stopped)
                {
                    stopped = true;
                    Assert.True(_timers.StopFrameTimer(ids[victim]));
                }
            }, 1, 0);
        }
        for (int f = 0; f < 4; f++) _engine.Step(Step);
        for (int i = 0; i < 5; i++)
        {
            int expected = i != victim ? 4 : victim <= stopper ? 1 : 0;
            Assert.True(expected == runs[i], $"{name}: timer {i} ran {runs[i]} times, expected {expected}");
        }
    }

    [Fact]
    public void Stopped_timers_id_is_not_freed_twice()
    {
        // A timer on its last run stops itself; its id must not be released again at the end of the frame,
        // where it could belong to a new timer by then.
        int self = 0;
        self = _timers.CreateTimer(() => _timers.StopTimer(self), 0f, 1);
        int keeper = 0;
        _timers.CreateTimer(() =>
        {
            _timers.tid = self - 1;
            keeper = _timers.CreateTimer(null, 1000f, 0); // takes the freed id
        }, 0f);
        _engine.Step(Step);
        Assert.Equal(self, keeper);
        Assert.NotEqual(self, NextIdAfterReset(self));
        Assert.True(_timers.StopTimer(keeper));
    }

    [Fact]
    public void Clock_is_single_precision_milliseconds()
    {
        _engine.Step(4.7 * 3600); // clamped frame delta, but real time moves on
        float now = NowMs;
        Assert.True(now > 1 << 24);
        Assert.Equal(now, now + 0.5f); // half a millisecond is lost at this magnitude
    }
}
