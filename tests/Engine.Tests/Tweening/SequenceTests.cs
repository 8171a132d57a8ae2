using Engine;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    private static HeadlessEngine Start()
    {
        var engine = new HeadlessEngine();
        engine.Step();
        return engine;
    }

    [Fact]
    public void Append_join_insert_interval_and_callbacks_play_on_one_timeline()
    {
        using var engine = Start();
        float x = 0, y = 0, z = 0;
        var journal = new List<string>();
        Sequence s = Tweens.Sequence();
        s.Append(Tweens.To(() => x, v => x = v, 10, 0.5f).SetEase(Ease.Linear))
         .Append(Tweens.To(() => x, v => x = v, 0, 0.5f).SetEase(Ease.Linear))       // starts where the first ended
         .Join(Tweens.To(() => y, v => y = v, 1, 0.5f).SetEase(Ease.Linear))
         .AppendInterval(0.25f)
         .AppendCallback(() => journal.Add("callback at " + x))
         .Insert(0.25f, Tweens.To(() => z, v => z = v, 4, 0.5f).SetEase(Ease.Linear));
        s.OnComplete(() => journal.Add("done"));
        Assert.Equal(1.25f, s.Duration, 4);

        var xs = new List<(float, float, float)>();
        for (int i = 0; i < 6; i++)
        {
            engine.Step(0.25);
            xs.Add((MathF.Round(x, 3), MathF.Round(y, 3), MathF.Round(z, 3)));
        }
        Assert.Equal([(5f, 0f, 0f), (10f, 0f, 2f), (5f, 0.5f, 4f), (0f, 1f, 4f), (0f, 1f, 4f), (0f, 1f, 4f)], xs);
        Assert.Equal(["callback at 0", "done"], journal);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_paused_sequence_is_filled_then_played_and_items_do_not_run_on_their_own()
    {
        using var engine = Start();
        float a = 0, b = 0;
        Sequence s = Tweens.Sequence();
        s.Pause();
        Tween first = Tweens.To(() => a, v => a = v, 1, 0.25f).SetEase(Ease.Linear);
        s.Append(first).Append(Tweens.To(() => b, v => b = v, 1, 0.25f).SetEase(Ease.Linear));
        engine.Step(0.25);
        Assert.Equal((0f, 0f), (a, b));
        Assert.Throws<InvalidOperationException>(() => first.Kill());
        s.Play();
        engine.Step(0.25);
        Assert.Equal((1f, 0f), (a, b));
        engine.Step(0.25);
        Assert.Equal((1f, 1f), (a, b));
    }

    [Fact]
    public void Killing_a_sequence_with_completion_completes_every_item_in_order()
    {
        using var engine = Start();
        float x = 0;
        var journal = new List<string>();
        Sequence s = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 10, 1).OnComplete(() => journal.Add("first " + x)))
            .Append(Tweens.To(() => x, v => x = v, 3, 1).OnComplete(() => journal.Add("second " + x)))
            .AppendCallback(() => journal.Add("callback"));
        engine.Step(0.25);
        s.Kill(complete: true);
        Assert.Equal(3f, x);
        Assert.Equal(["first 10", "second 3", "callback"], journal);
    }

    [Fact]
    public void Sequence_loops_restart_from_the_start_values_and_callbacks_run_each_loop()
    {
        using var engine = Start();
        float x = 0;
        int calls = 0;
        Sequence s = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 8, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++);
        s.SetLoops(2);
        var seen = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            engine.Step(0.25);
            seen.Add(x);
        }
        Assert.Equal([4f, 8f, 4f, 8f, 8f], seen);
        Assert.Equal(2, calls);
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().SetLoops(2, LoopMode.Yoyo));
    }

    [Fact]
    public void A_tween_that_already_played_or_sits_in_another_sequence_cannot_be_added()
    {
        using var engine = Start();
        Tween played = Tweens.To(() => 0, _ => { }, 1, 1);
        engine.Step(0.25);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(played));
        Tween fresh = Tweens.To(() => 0, _ => { }, 1, 1);
        Tweens.Sequence().Append(fresh);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(fresh));
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(Tweens.To(() => 0, _ => { }, 1, 1).SetLoops(-1)));
        Sequence started = Tweens.Sequence().AppendInterval(1);
        engine.Step(0.25);
        Assert.Throws<InvalidOperationException>(() => started.AppendInterval(1));
    }
}
