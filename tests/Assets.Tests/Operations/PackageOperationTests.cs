using Engine;

namespace Assets.Tests;

public sealed class PackageOperationTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    private sealed class Countdown(int frames, string? error) : PackageOperation
    {
        public int Updates;

        protected internal override void Update()
        {
            Updates++;
            SetProgress(Updates / (float)frames);
            if (Updates == frames) Finish(error);
        }
    }

    [Theory]
    [InlineData(null, OperationStatus.Success)]
    [InlineData("", OperationStatus.Success)]
    [InlineData("the host is down", OperationStatus.Failed)]
    public void An_operation_runs_each_frame_until_it_finishes_then_leaves_and_calls_back_once(string? error, OperationStatus expected)
    {
        var op = new Countdown(3, error);
        Assert.Equal(OperationStatus.Idle, op.Status);
        int callbacks = 0;
        op.Completed += _ => callbacks++;
        op.Start();
        op.Start();                                  // a second start changes nothing
        Assert.Equal(OperationStatus.Processing, op.Status);
        Assert.Equal(1, OperationUpdater.ForCurrentEngine().OperationCount);

        _engine.Steps(2);
        Assert.Equal(2, op.Updates);
        Assert.False(op.IsDone);
        _engine.Step();
        Assert.Equal(expected, op.Status);
        Assert.Equal(1f, op.Progress);
        Assert.True(op.IsDone);
        Assert.Equal(1, callbacks);
        _engine.Steps(3);
        Assert.Equal(3, op.Updates);                 // no update after finishing
        Assert.Equal(1, callbacks);
        Assert.Equal(0, OperationUpdater.ForCurrentEngine().OperationCount);

        bool failed = expected == OperationStatus.Failed;
        Assert.Equal(failed ? 1 : 0, _engine.Logs.Count(l => l.Type == LogType.Error && l.Message == "Unable to complete Countdown with error: the host is down"));
        Assert.Equal(failed ? error : null, op.ErrorText);
    }

    [Fact]
    public void An_operation_can_be_awaited_and_yielded_by_a_routine()
    {
        var op = new Countdown(2, null);
        op.Start();
        bool resumed = false;
        _ = Run();
        _engine.Steps(4);
        Assert.True(resumed);

        async Task Run()
        {
            await op;
            resumed = true;
        }
    }

    [Fact]
    public void An_update_that_throws_fails_the_operation_with_the_message()
    {
        var op = new Throwing();
        op.Start();
        _engine.Steps(2);
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Equal("broken", op.ErrorText);
    }

    private sealed class Throwing : PackageOperation
    {
        protected internal override void Update() => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void Deferred_work_runs_once_on_a_later_frame_and_a_throwing_one_is_logged()
    {
        OperationUpdater updater = OperationUpdater.ForCurrentEngine();
        int runs = 0;
        updater.Defer(() => runs++);
        updater.Defer(() => throw new InvalidOperationException("bad work"));
        Assert.Equal(0, runs);
        _engine.Step();
        Assert.Equal(1, runs);
        _engine.Steps(3);
        Assert.Equal(1, runs);
        Assert.Equal(0, updater.DeferredCount);
        Assert.Contains(_engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("bad work"));
    }

    [Fact]
    public void Deferred_work_with_a_condition_waits_for_it_and_steps_each_frame()
    {
        OperationUpdater updater = OperationUpdater.ForCurrentEngine();
        int steps = 0, runs = 0;
        updater.Defer(() => runs++, perFrame: () => steps++, isDone: () => steps >= 3);
        _engine.Steps(2);
        Assert.Equal(0, runs);
        _engine.Step();
        Assert.Equal(1, runs);
        _engine.Steps(2);
        Assert.Equal(3, steps);
    }

    [Fact]
    public void Work_deferred_by_deferred_work_waits_for_the_next_frame()
    {
        OperationUpdater updater = OperationUpdater.ForCurrentEngine();
        var order = new List<int>();
        updater.Defer(() => { order.Add(_engine.Runtime.Time.FrameCount); updater.Defer(() => order.Add(_engine.Runtime.Time.FrameCount)); });
        _engine.Steps(3);
        Assert.Equal(2, order.Count);
        Assert.Equal(order[0] + 1, order[1]);
    }

    public void Dispose() => _engine.Dispose();
}
