using System.Collections;
using Engine;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    private static HeadlessEngine Start()
    {
        var engine = new HeadlessEngine();
        engine.Step();   // the first frame has no elapsed time
        return engine;
    }

    [Fact]
    public void A_tween_moves_with_the_fake_clock_along_its_ease_and_completes_once()
    {
        using var engine = Start();
        float x = 0;
        int completed = 0;
        FloatTween tween = Tweens.To(() => x, v => x = v, 10, 1).SetEase(Ease.InQuad);
        tween.OnComplete(() => completed++);

        engine.Step(0.25);
        Assert.Equal(0.625f, x, 4);
        engine.Step(0.25);
        Assert.Equal(2.5f, x, 4);
        engine.Steps(2, 0.25);
        Assert.Equal(10f, x);
        Assert.True(tween.IsComplete);
        engine.Step(0.25);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    private sealed class Spawner : Behaviour
    {
        public float X;
        protected internal override void OnUpdate()
        {
            if (Time.FrameCount == 3) Tweens.To(() => X, v => X = v, 1, 1).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_one()
    {
        using var engine = Start();
        var spawner = new SceneObject("S").AddComponent<Spawner>();
        engine.Step(0.25);   // frame 2: starts the behaviour
        engine.Step(0.25);   // frame 3: the tween is made in the update
        Assert.Equal(0f, spawner.X);
        engine.Step(0.25);
        Assert.Equal(0.25f, spawner.X, 4);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_ends()
    {
        using var engine = Start();
        float x = 0;
        Tweens.To(() => x, v => x = v, 10, 1).SetEase(Ease.Linear).SetDelay(0.5f);
        engine.Step(0.25);
        x = 2;   // changed during the delay: the tween starts from here
        engine.Step(0.25);
        Assert.Equal(2f, x);
        engine.Step(0.25);
        Assert.Equal(4f, x, 4);
    }

    [Theory]
    [InlineData(LoopMode.Restart, 3, new[] { 5f, 10f, 5f, 10f, 5f, 10f, 10f })]
    [InlineData(LoopMode.Yoyo, 2, new[] { 5f, 10f, 5f, 0f, 0f, 0f, 0f })]
    public void Loops_restart_or_run_back(LoopMode mode, int loops, float[] expected)
    {
        using var engine = Start();
        float x = 0;
        Tweens.To(() => x, v => x = v, 10, 0.5f).SetEase(Ease.Linear).SetLoops(loops, mode);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            engine.Step(0.25);
            seen.Add(MathF.Round(x, 3));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        using var engine = Start();
        float x = 0;
        Tween tween = Tweens.To(() => x, v => x = v, 1, 0.5f).SetLoops(-1);
        engine.Steps(40, 0.25);
        Assert.True(tween.IsActive);
        tween.Kill();
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_completion_jumps_to_the_end()
    {
        using var engine = Start();
        float a = 0, b = 0;
        var done = new List<string>();
        Tween ta = Tweens.To(() => a, v => a = v, 10, 1).SetEase(Ease.Linear).OnComplete(() => done.Add("a"));
        Tween tb = Tweens.To(() => b, v => b = v, 10, 1).SetEase(Ease.Linear).OnComplete(() => done.Add("b"));
        engine.Step(0.25);
        ta.Kill();
        tb.Kill(complete: true);
        engine.Step(0.25);
        Assert.Equal(2.5f, a, 4);
        Assert.Equal(10f, b);
        Assert.Equal(["b"], done);
        Assert.True(ta.IsKilled);
        ta.Kill(complete: true);   // a dead tween stays dead
        Assert.Equal(["b"], done);
    }

    [Fact]
    public void Time_scale_slows_tweens_except_those_that_ignore_it_and_pause_holds_them()
    {
        using var engine = Start();
        float scaled = 0, real = 0, paused = 0;
        Tweens.To(() => scaled, v => scaled = v, 1, 1).SetEase(Ease.Linear);
        Tweens.To(() => real, v => real = v, 1, 1).SetEase(Ease.Linear).SetIgnoreTimeScale();
        Tween p = Tweens.To(() => paused, v => paused = v, 1, 1).SetEase(Ease.Linear).Pause();
        engine.Runtime.Time.TimeScale = 0.5f;
        engine.Step(0.25);
        engine.Step(0.25);
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.5f, real, 4);
        Assert.Equal(0f, paused);
        p.Play();
        engine.Step(0.25);
        Assert.Equal(0.125f, paused, 4);
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_its_tween_killed_and_a_destroyed_link_kills_quietly()
    {
        using var engine = Start();
        Tween bad = Tweens.To(() => 0, _ => throw new InvalidOperationException("setter broke"), 1, 1);
        var obj = new SceneObject("Panel");
        var group = obj.AddComponent<CanvasGroup>();
        Tween fade = Tweens.Fade(group, 0, 1);
        engine.Step(0.25);
        obj.Destroy();
        engine.Step(0.25);
        engine.Step(0.25);
        Assert.True(bad.IsKilled);
        Assert.True(fade.IsKilled);
        Assert.Single(engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("setter broke"));
    }

    [Fact]
    public void Tweens_linked_to_an_object_can_be_killed_by_that_object()
    {
        using var engine = Start();
        var obj = new SceneObject("A");
        obj.Transform.LocalPosition = new(0, 0, 0);
        Tweens.MoveLocalX(obj.Transform, 10, 1);
        Tweens.MoveLocalY(obj.Transform, 10, 1);
        Tweens.To(() => 0, _ => { }, 1, 1);
        Assert.Equal(2, Tweens.Kill(obj.Transform, complete: true));
        Assert.Equal(new System.Numerics.Vector3(10, 10, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        using var engine = Start();
        var host = new SceneObject("H").AddComponent<Host>();
        float x = 0;
        Tween t = Tweens.To(() => x, v => x = v, 1, 0.5f);
        host.StartRoutine(host.Wait(t));
        engine.Steps(2, 0.25);
        Assert.False(host.Done);
        engine.Step(0.25);
        Assert.True(host.Done);
    }

    private sealed class Host : Behaviour
    {
        public bool Done;

        public IEnumerator Wait(Tween t)
        {
            yield return t.WaitForCompletion();
            Done = true;
        }
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_and_delays_are_refused(float seconds)
    {
        using var engine = Start();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => 0, _ => { }, 1, seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => 0, _ => { }, 1, 1).SetDelay(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => 0, _ => { }, 1, 1).SetLoops(0));
    }
}
