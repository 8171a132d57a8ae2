using System.Numerics;
using Engine;

namespace Client.Tests.Diag;

public sealed class Console4BuildTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly Console4Build _console;

    public Console4BuildTests()
    {
        _console = _engine.Add<Console4Build>("Console");
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    private List<string> Messages() => _console.CatchedLogs.Select(l => l.Message).ToList();

    [Fact]
    public void Window_fills_the_screen_within_the_margin_and_the_key_is_not_the_back_key()
    {
        Assert.Equal(new Rect(20, 20, 1240, 680), _console.WindowRect);
        Assert.Equal(KeyCode.BackQuote, _console.switchKeyCode);
        _engine.Key(KeyCode.Escape);
        Assert.False(_console.IsVisible);
    }

    [Theory]
    [InlineData(0.1f, 92f)]     // 72 pixels of 720 kept clear, then the margin
    [InlineData(0f, 20f)]
    [InlineData(0.5f, 380f)]
    public void Keeping_the_top_clear_places_the_window_below_it_within_the_margin(float share, float top)
    {
        _console.KeepTopClear(share);
        Assert.Equal(new Rect(20, top, 1240, 720 - top - 20), _console.WindowRect);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(0.6f)]
    [InlineData(float.NaN)]
    public void A_share_outside_zero_to_a_half_is_refused_and_the_window_stays(float share)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => _console.KeepTopClear(share));
        Assert.StartsWith("Failed to place the console: ", error.Message, StringComparison.Ordinal);
        Assert.Equal(new Rect(20, 20, 1240, 680), _console.WindowRect);
    }

    [Fact]
    public void The_three_hundred_first_message_drops_the_first()
    {
        for (int i = 1; i <= 301; i++) Log.Info("m" + i);
        Assert.Equal(Enumerable.Range(2, 300).Select(i => "m" + i), Messages());
        _console.numMaxCount = 5;
        Log.Info("m302");
        Assert.Equal(new[] { "m298", "m299", "m300", "m301", "m302" }, Messages());
    }

    [Fact]
    public void Without_the_limit_the_list_grows()
    {
        _console.isLimitedCount = false;
        for (int i = 0; i < 450; i++) Log.Info("m" + i);
        Assert.Equal(450, _console.CatchedLogs.Count);
    }

    [Fact]
    public void Messages_from_another_thread_arrive_on_the_next_frame()
    {
        var worker = new Thread(() => Log.Warning("from a worker"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(_console.CatchedLogs);
        _engine.Step();
        Assert.Equal(new[] { "from a worker" }, Messages());
    }

    [Fact]
    public void Key_flips_the_window_and_shaking_only_opens_it()
    {
        _engine.Key(KeyCode.BackQuote);
        Assert.True(_console.IsVisible);
        _engine.Key(KeyCode.BackQuote);
        Assert.False(_console.IsVisible);

        _engine.Runtime.Input.Acceleration = new Vector3(1.5f, -1f, 0.5f); // squared length 3.5
        _engine.Step();
        _engine.Step();
        Assert.True(_console.IsVisible);
        _console.isEnabledByShakeDevice = false;
        _engine.Runtime.Input.Acceleration = new Vector3(0, -1, 0);
        _engine.Key(KeyCode.BackQuote);
        Assert.False(_console.IsVisible);
    }

    [Fact]
    public void Collapse_hides_a_message_equal_to_the_one_before_it()
    {
        foreach (string m in new[] { "A", "A", "B", "A" }) Log.Info(m);
        _engine.Key(KeyCode.BackQuote);
        Assert.Equal(new[] { "A", "A", "B", "A" }, Listed());

        _engine.Click(_engine.PointOn("Collapse"));
        _engine.Step();
        Assert.True(_console.IsCollapse);
        Assert.Equal(new[] { "A", "B", "A" }, Listed());
        Assert.Equal(new[] { "A", "B", "A" }, _console.Listed().Select(l => l.Message));
    }

    [Fact]
    public void Clear_empties_the_list_and_new_messages_show_at_once()
    {
        Log.Info("old");
        _engine.Key(KeyCode.BackQuote);
        _engine.Click(_engine.PointOn("Clear"));
        Assert.Empty(_console.CatchedLogs);
        Log.Info("new");
        _engine.Step();
        Assert.Equal(new[] { "new" }, Listed());
    }

    [Fact]
    public void Each_type_has_its_colour_and_the_stack_trace_is_not_shown()
    {
        _engine.Key(KeyCode.BackQuote);
        Log.Info("info");
        Log.Warning("warning");
        Log.Error("error");
        Log.Exception(new InvalidOperationException("boom"));
        Log.Assert(false, "assert");
        _engine.Step();
        var yellow = new Color(1, 1, 0, 1);
        Dictionary<string, Color> colours = _engine.Texts().Where(t => t.FontSize == 26).ToDictionary(t => t.Text!, t => t.Color);
        Assert.Equal(Color.White, colours["info"]);
        Assert.Equal(yellow, colours["warning"]);
        Assert.Equal(Color.Red, colours["error"]);
        Assert.Equal(Color.Red, colours["InvalidOperationException: boom"]);
        Assert.Equal(Color.White, colours["assert"]);
        Assert.DoesNotContain(_engine.TextLines(), l => l.Contains("Console4BuildTests"));
        // Text after the list is white again.
        Assert.Equal(Color.White, _engine.Texts().First(t => t.Text == "Clear").Color);
    }

    [Fact]
    public void The_strip_drags_the_window()
    {
        _engine.Key(KeyCode.BackQuote);
        Vector2 strip = _engine.FromGui(300, 30);
        _engine.Press(strip, true);
        _engine.Press(strip + new Vector2(100, -50), true);
        _engine.Press(strip + new Vector2(150, -80), true);
        _engine.Press(strip + new Vector2(150, -80), false);
        Assert.Equal(new Rect(170, 100, 1240, 680), _console.WindowRect);
        // A press below the strip does not drag.
        Vector2 inside = _engine.FromGui(600, 500);
        _engine.Press(inside, true);
        _engine.Press(inside + new Vector2(40, 0), true);
        _engine.Press(inside + new Vector2(40, 0), false);
        Assert.Equal(new Rect(170, 100, 1240, 680), _console.WindowRect);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_within_its_length()
    {
        for (int i = 0; i < 100; i++) Log.Info("line " + i);
        _engine.Key(KeyCode.BackQuote);
        _engine.Runtime.Input.SetPointer(_engine.FromGui(400, 400));
        _engine.Runtime.Input.AddScroll(new Vector2(0, -3));
        _engine.Step();
        Assert.Equal(3 * ImmediateGui.WheelStep, _console.ScrollPosition.Y);
        Assert.DoesNotContain("line 0", _engine.TextLines());
        _engine.Runtime.Input.AddScroll(new Vector2(0, 1000));
        _engine.Step();
        Assert.Equal(0f, _console.ScrollPosition.Y);
        Assert.Contains("line 0", _engine.TextLines());
    }

    [Fact]
    public void Tooltips_show_over_their_controls()
    {
        _engine.Key(KeyCode.BackQuote);
        _engine.Runtime.Input.SetPointer(_engine.PointOn("Collapse"));
        _engine.Step();
        Assert.Contains("Hide repeated messages.", _engine.TextLines());
        _engine.Runtime.Input.SetPointer(_engine.PointOn("Clear"));
        _engine.Step();
        Assert.Contains("Clear the contents of the console.", _engine.TextLines());
    }

    [Fact]
    public void Messages_while_disabled_are_missed_and_the_others_kept()
    {
        Log.Info("kept");
        _console.Enabled = false;
        Log.Info("missed");
        _console.Enabled = true;
        Log.Info("seen");
        Assert.Equal(new[] { "kept", "seen" }, Messages());
    }

    [Fact]
    public void A_backend_that_records_nothing_shows_an_empty_sdk_list()
    {
        Assert.Empty(_engine.Runtime.Native.RecordedCalls);
        Log.Info("only the log");
        _engine.Key(KeyCode.BackQuote);
        _engine.Click(_engine.PointOn("SDK"));
        _engine.Step();
        Assert.True(_console.IsSdkView);
        Assert.Empty(_console.ListedSdkCalls());
        Assert.Empty(Listed());
        Assert.DoesNotContain(_engine.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    private List<string> Listed() => _engine.Texts().Where(t => t.FontSize == 26).Select(t => t.Text!).ToList();
}
