using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static (HeadlessEngine Engine, Host Host) Start()
    {
        var engine = new HeadlessEngine();
        var host = new SceneObject("Host").AddComponent<Host>();
        engine.Step();
        return (engine, host);
    }

    private static IEnumerator Journal(List<string> log, params object?[] waits)
    {
        log.Add("begin@" + Time.FrameCount);
        foreach (object? w in waits)
        {
            yield return w;
            log.Add("after@" + Time.FrameCount);
        }
    }

    [Fact]
    public void Yield_null_resumes_next_frame_and_the_first_step_runs_at_once()
    {
        var (engine, host) = Start();
        using var _ = engine;
        var log = new List<string>();
        Routine r = host.StartRoutine(Journal(log, null, null));
        Assert.Equal(["begin@1"], log);
        engine.Steps(3);
        Assert.Equal(["begin@1", "after@2", "after@3"], log);
        Assert.False(r.IsRunning);
    }

    [Theory]
    [InlineData(1.0f, 0.5, 30)]   // 0.5 s of game time at 60 fps
    [InlineData(0.5f, 0.5, 60)]   // half speed: twice the frames
    public void Wait_seconds_follows_scaled_time(float timeScale, float seconds, int expectedFrames)
    {
        var (engine, host) = Start();
        using var _ = engine;
        Time.TimeScale = timeScale;
        bool done = false;
        host.StartRoutine(Wait(new WaitSeconds(seconds), () => done = true));
        int frames = 0;
        while (!done && frames < 1000) { engine.Step(1.0 / 60); frames++; }
        Assert.InRange(frames, expectedFrames, expectedFrames + 1);
    }

    [Fact]
    public void Wait_real_seconds_ignores_the_time_scale()
    {
        var (engine, host) = Start();
        using var _ = engine;
        Time.TimeScale = 0f;
        bool done = false;
        host.StartRoutine(Wait(new WaitRealSeconds(0.5f), () => done = true));
        engine.Step(0.25);
        Assert.False(done);
        engine.Step(0.26);
        Assert.True(done);
    }

    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void End_of_frame_runs_after_rendering_in_the_same_frame()
    {
        var (engine, host) = Start();
        using var _ = engine;
        var order = new List<string>();
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.SceneObject.AddComponent<RenderWatcher>().Order = order;
        engine.Step();
        order.Clear();
        host.StartRoutine(Wait(WaitEndOfFrame.Instance, () => order.Add("end@" + Time.FrameCount)));
        engine.Step();
        Assert.Equal(["rendered@3", "end@3"], order);
    }

    private sealed class RenderWatcher : Behaviour
    {
        public List<string> Order = new();
        protected internal override void OnCameraRendered(Camera camera) => Order.Add("rendered@" + Time.FrameCount);
    }

    [Fact]
    public void Wait_until_nested_routines_tasks_and_operations()
    {
        var (engine, host) = Start();
        using var _ = engine;
        var log = new List<string>();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        var op = new TestOperation();
        host.StartRoutine(Chain(log, () => flag, tcs.Task, op));
        engine.Steps(2);
        Assert.Equal(["nested"], log);
        flag = true;
        engine.Step();
        Assert.Equal(["nested", "until"], log);
        tcs.SetResult();
        engine.Step();
        Assert.Equal(["nested", "until", "task"], log);
        op.Finish();
        engine.Step();
        Assert.Equal(["nested", "until", "task", "operation"], log);
    }

    private static IEnumerator Chain(List<string> log, Func<bool> flag, Task task, Operation op)
    {
        yield return Nested(log);
        yield return new WaitUntil(flag);
        log.Add("until");
        yield return task;
        log.Add("task");
        yield return op;
        log.Add("operation");
    }

    private static IEnumerator Nested(List<string> log)
    {
        yield return null;
        log.Add("nested");
    }

    private sealed class TestOperation : Operation
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_when_it_ends()
    {
        var (engine, host) = Start();
        using var _ = engine;
        var log = new List<string>();
        Routine inner = host.StartRoutine(Journal(new List<string>(), null, null, null));
        host.StartRoutine(Wait(inner, () => log.Add("after inner@" + Time.FrameCount)));
        engine.Steps(4);
        Assert.Equal(["after inner@4"], log);
    }

    [Fact]
    public void Routines_stop_when_the_object_is_deactivated_or_the_behaviour_destroyed()
    {
        var (engine, host) = Start();
        using var _ = engine;
        var log = new List<string>();
        Routine a = host.StartRoutine(Journal(log, null, null, null));
        host.SceneObject.SetActive(false);
        Assert.False(a.IsRunning);
        host.SceneObject.SetActive(true);
        Routine b = host.StartRoutine(Journal(log, null, null, null));
        EngineObject.Destroy(host);
        engine.Step();
        Assert.False(b.IsRunning);
        engine.Steps(3);
        // The destroy waits for the end of its frame, so the second routine had one more step.
        Assert.Equal(["begin@1", "begin@1", "after@2"], log);
        Assert.Throws<ObjectDestroyedException>(() => host.StartRoutine(Journal(log)));
    }

    [Fact]
    public void A_routine_that_throws_ends_and_is_logged_while_others_go_on()
    {
        var (engine, host) = Start();
        using var _ = engine;
        var log = new List<string>();
        Routine bad = host.StartRoutine(Throwing());
        host.StartRoutine(Journal(log, null, null));
        engine.Steps(3);
        Assert.True(bad.Faulted);
        Assert.False(bad.IsRunning);
        Assert.Equal(3, log.Count);
        var ex = Assert.Single(engine.Logs, l => l.Type == LogType.Exception);
        Assert.Contains("routine failed", ex.Message);
        Assert.Contains(nameof(Throwing), ex.Stack);
    }

    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }
}
