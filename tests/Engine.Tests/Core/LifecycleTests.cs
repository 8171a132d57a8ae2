using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Created_and_enabled_at_once_start_before_the_first_update_then_the_frame_order()
    {
        using var engine = new HeadlessEngine();
        var journal = new List<string>();
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        // Created and enabled already ran with the default journal; what follows is the frame order.
        Assert.True(r.IsActiveAndEnabled);

        engine.Step(0.02);   // the first frame has no elapsed time, so no fixed step
        Assert.Equal(["r.start", "r.update", "r.late"], journal);
        engine.Step(0.02);
        Assert.Equal(["r.start", "r.update", "r.late", "r.fixed", "r.update", "r.late"], journal);
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_next_frame_and_never_updates_before_it_started()
    {
        using var engine = new HeadlessEngine();
        var journal = new List<string>();
        var spawner = new SceneObject("Spawner").AddComponent<Spawner>();
        spawner.Journal = journal;

        engine.Step(0.01);
        Assert.Equal(["child.created", "child.enabled"], journal);
        engine.Step(0.01);
        Assert.Equal(["child.created", "child.enabled", "child.start", "child.update", "child.late"], journal);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Journal = new();
        private bool _done;

        protected internal override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            var child = new SceneObject("Child");
            child.SetActive(false);
            var r = child.AddComponent<Recorder>();
            r.Label = "child";
            r.Journal = Journal;
            child.SetActive(true);
        }
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_runs_disable_then_destroy_children_first()
    {
        using var engine = new HeadlessEngine();
        var journal = new List<string>();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.SetParent(parent);
        Recorder p = parent.AddComponent<Recorder>(), c = child.AddComponent<Recorder>();
        p.Label = "p"; c.Label = "c";
        p.Journal = journal; c.Journal = journal;
        engine.Step();
        journal.Clear();

        parent.Destroy();
        Assert.False(parent.IsDestroyed);   // still alive for the rest of the frame
        engine.Step();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.Equal(["p.disabled", "c.disabled", "c.destroyed", "p.destroyed"], journal.Where(j => !j.EndsWith("update") && !j.EndsWith("late") && !j.EndsWith("fixed")));
        Assert.Null(SceneObject.Find("Parent"));
        Assert.Throws<ObjectDestroyedException>(() => parent.AddComponent<Recorder>());
        Assert.Throws<ObjectDestroyedException>(() => parent.SetActive(true));
        Assert.False(EngineObject.IsAlive(parent));
    }

    [Fact]
    public void Deactivating_an_object_disables_its_tree_and_reactivating_does_not_start_again()
    {
        using var engine = new HeadlessEngine();
        var journal = new List<string>();
        var root = new SceneObject("Root");
        var r = root.AddComponent<Recorder>();
        r.Journal = journal;
        engine.Step();
        journal.Clear();

        root.SetActive(false);
        engine.Step();
        root.SetActive(true);
        engine.Step();

        Assert.Equal(["r.disabled", "r.enabled", "r.update", "r.late"], journal.Where(j => j != "r.fixed"));
        Assert.DoesNotContain("r.start", journal);
    }

    [Fact]
    public void Components_of_an_inactive_object_are_created_when_it_first_becomes_active()
    {
        using var engine = new HeadlessEngine();
        var obj = new SceneObject("Sleeper");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        Assert.Empty(r.Journal);
        obj.SetActive(true);
        Assert.Equal(["r.created", "r.enabled"], r.Journal);
    }

    [Fact]
    public void A_behaviour_that_throws_every_update_does_not_stop_its_neighbours_and_reaches_the_log_with_its_stack()
    {
        using var engine = new HeadlessEngine();
        var before = new SceneObject("Before").AddComponent<Counter>();
        new SceneObject("Thrower").AddComponent<Thrower>();
        var after = new SceneObject("After").AddComponent<Counter>();

        engine.Steps(5);

        Assert.Equal(5, before.Updates);
        Assert.Equal(5, after.Updates);
        var exceptions = engine.Logs.Where(l => l.Type == LogType.Exception).ToList();
        Assert.Equal(5, exceptions.Count);
        Assert.Contains("InvalidOperationException: boom", exceptions[0].Message);
        Assert.Contains(nameof(Thrower.OnUpdate), exceptions[0].Stack);
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Focus_pause_and_quit_reach_every_live_behaviour()
    {
        using var engine = new HeadlessEngine();
        var r = new SceneObject("A").AddComponent<Recorder>();
        engine.Step();
        r.Journal.Clear();

        engine.Runtime.QueueFocusChanged(false);
        engine.Runtime.QueuePauseChanged(true);
        engine.Step();
        Application.Quit();
        engine.Step();

        Assert.Equal(["r.focus:False", "r.pause:True"], r.Journal.Take(2));
        Assert.Equal("r.quit", r.Journal[^1]);
        Assert.True(engine.Runtime.HasQuit);
        Assert.False(Application.IsFocused);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_are_capped_per_frame()
    {
        using var engine = new HeadlessEngine();
        var r = new SceneObject("A").AddComponent<Recorder>();
        engine.Step(0.0);
        r.Journal.Clear();

        engine.Step(0.1);      // 5 steps of 0.02
        Assert.Equal(5, r.Journal.Count(j => j == "r.fixed"));
        r.Journal.Clear();
        Time.TimeScale = 0.5f;
        engine.Step(0.1);      // 0.05 of game time: 2 steps, 0.01 carried
        Assert.Equal(2, r.Journal.Count(j => j == "r.fixed"));
        r.Journal.Clear();
        Time.TimeScale = 1f;
        engine.Step(10.0);     // clamped to 1/3 s, and at most 5 steps
        Assert.Equal(5, r.Journal.Count(j => j == "r.fixed"));
    }
}
