using Engine;
using Engine.Testing;
using Engine.Tests.UI;

namespace Engine.Tests.Animation;

public sealed class EventCounter : Behaviour
{
    public List<(string Name, float Time, string? Text)> Calls { get; } = new();
    public Engine.Animation? Stopper { get; set; }

    public void Reveal() => Calls.Add(("Reveal", (float)Engine.Time.Elapsed, null));
    public void Say(string text) => Calls.Add(("Say", 0, text));
    public void Halt() { Calls.Add(("Halt", 0, null)); Stopper?.Stop(); }
}

public class AnimationPlayTests
{
    private static AnimationClip FadeIn(WrapMode mode = WrapMode.Default)
    {
        var clip = new AnimationClip { Name = "fade", WrapMode = mode };
        clip.SetCurve("", "alpha", AnimationCurve.Linear(0, 0, 1, 1));
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Reveal" });
        return clip;
    }

    private static (Engine.Animation Animation, Image Image, EventCounter Counter) Animated(AnimationClip clip, bool auto = true)
    {
        Canvas canvas = UiTree.Canvas();
        Image image = UiTree.Image(canvas.SceneObject, "Icon", 0, 0, 10, 10);
        image.SceneObject.SetActive(false);
        var counter = image.SceneObject.AddComponent<EventCounter>();
        var animation = image.SceneObject.AddComponent<Engine.Animation>();
        animation.Clip = clip;
        animation.PlayAutomatically = auto;
        image.SceneObject.SetActive(true);
        return (animation, image, counter);
    }

    [Theory]
    [InlineData(0.25f, 0.25f, 0, true)]
    [InlineData(0.5f, 0.5f, 1, true)]
    [InlineData(0.75f, 0.75f, 1, true)]
    [InlineData(1.0f, 1.0f, 1, false)]
    [InlineData(2.0f, 1.0f, 1, false)]
    public void A_clip_fades_the_graphic_and_its_event_fires_once(float elapsed, float alpha, int calls, bool playing)
    {
        using var engine = new HeadlessEngine();
        var (animation, image, counter) = Animated(FadeIn());
        Assert.Equal(0f, image.Color.A);
        for (int i = 0; i < (int)(elapsed / 0.25f); i++) animation.Advance(0.25f);
        Assert.Equal(alpha, image.Color.A, 3);
        Assert.Equal(calls, counter.Calls.Count);
        Assert.Equal(playing, animation.IsPlaying);
    }

    [Fact]
    public void Frames_on_the_fake_clock_play_the_default_clip_automatically()
    {
        using var engine = new HeadlessEngine();
        var (animation, image, counter) = Animated(FadeIn());
        engine.Steps(40, 0.05);
        Assert.Single(counter.Calls);
        Assert.Equal(1f, image.Color.A);
        Assert.False(animation.IsPlaying);
        Assert.True(animation.Play());
        Assert.Equal(0f, image.Color.A);
        engine.Steps(12, 0.05);
        Assert.Equal(2, counter.Calls.Count);
    }

    [Fact]
    public void Without_play_automatically_nothing_moves_until_play()
    {
        using var engine = new HeadlessEngine();
        var (animation, image, _) = Animated(FadeIn(), auto: false);
        engine.Steps(5, 0.1);
        Assert.False(animation.IsPlaying);
        Assert.Equal(1f, image.Color.A);
        Assert.False(animation.Play("missing"));
        Assert.Contains(engine.Logs, l => l.Message.Contains("clip 'missing'"));
    }

    // Loop: an event at 0.5 fires once per cycle; ping-pong: on the way there and back.
    [Theory]
    [InlineData(WrapMode.Loop, 2.6f, 0.6f, 3)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f, 1)]
    [InlineData(WrapMode.PingPong, 2.25f, 0.25f, 2)]
    [InlineData(WrapMode.ClampForever, 3f, 1f, 1)]
    public void Wrap_modes(WrapMode mode, float elapsed, float alpha, int calls)
    {
        using var engine = new HeadlessEngine();
        var (animation, image, counter) = Animated(FadeIn(mode));
        int steps = (int)MathF.Round(elapsed / 0.05f);
        for (int i = 0; i < steps; i++) animation.Advance(0.05f);
        Assert.Equal(alpha, image.Color.A, 3);
        Assert.Equal(calls, counter.Calls.Count);
        Assert.True(animation.IsPlaying);
    }

    [Fact]
    public void A_frame_longer_than_several_loops_fires_each_cycle_event()
    {
        using var engine = new HeadlessEngine();
        var (animation, _, counter) = Animated(FadeIn(WrapMode.Loop));
        animation.Advance(3.2f);
        Assert.Equal(3, counter.Calls.Count);
    }

    [Fact]
    public void Events_pass_their_parameter_and_an_event_that_stops_the_clip_ends_it_there()
    {
        using var engine = new HeadlessEngine();
        var clip = FadeIn(WrapMode.Loop);
        clip.AddEvent(new AnimationEvent { Time = 0.2f, FunctionName = "Say", StringParameter = "hi" });
        clip.AddEvent(new AnimationEvent { Time = 0.6f, FunctionName = "Halt" });
        clip.AddEvent(new AnimationEvent { Time = 0.7f, FunctionName = "Nobody" });
        var (animation, image, counter) = Animated(clip);
        counter.Stopper = animation;
        animation.Advance(0.9f);
        Assert.Equal(new[] { "Say", "Reveal", "Halt" }, counter.Calls.Select(c => c.Name));
        Assert.Equal("hi", counter.Calls[0].Text);
        Assert.False(animation.IsPlaying);
        Assert.Equal(0f, image.Color.A);   // stopped before sampling past the event
    }

    [Fact]
    public void A_missing_method_is_reported_once()
    {
        using var engine = new HeadlessEngine();
        var clip = FadeIn(WrapMode.Loop);
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "Nobody" });
        var (animation, _, _) = Animated(clip);
        for (int i = 0; i < 40; i++) animation.Advance(0.1f);
        Assert.Single(engine.Logs, l => l.Message.Contains("'Nobody'"));
    }

    [Fact]
    public void A_template_clip_moves_scales_and_rotates_a_child_and_plays_by_name()
    {
        using var engine = new HeadlessEngine();
        SceneObject root = Template.Parse("anim.json", """
            { "name": "Root", "components": [ { "type": "Animation", "playAutomatically": false, "clips": [
                { "name": "pop", "curves": [
                  { "path": "Body", "property": "position.x", "keys": [[0, 0, 10, 10], [1, 10, 10, 10]] },
                  { "path": "Body", "property": "scale", "keys": [[0, 1], [1, 2]] },
                  { "path": "Body", "property": "rotation.z", "keys": [[0, 0, 90, 90], [1, 90, 90, 90]] } ] } ] } ],
              "children": [ { "name": "Body" } ] }
            """).Instantiate();
        var animation = root.GetComponent<Engine.Animation>()!;
        Assert.True(animation.Play("pop"));
        animation.Advance(0.5f);
        Transform body = root.FindChild("Body")!.Transform;
        Assert.Equal(5f, body.LocalPosition.X, 3);
        Assert.Equal(1.5f, body.LocalScale.Y, 3);
        Assert.Equal(45f, body.LocalAngleZ, 2);
        Assert.Equal(1f, animation.PlayingClip!.Length);
    }

    [Theory]
    [InlineData("{ \"curves\": [ { \"property\": \"glow\", \"keys\": [[0, 1]] } ] }", "glow")]
    [InlineData("{ \"curves\": [ { \"keys\": [[0, 1]] } ] }", "property")]
    [InlineData("{ \"events\": [ { \"time\": 1 } ] }", "function")]
    [InlineData("{ \"wrapMode\": \"Bounce\" }", "Bounce")]
    [InlineData("{ \"length\": -1 }", "length")]
    public void A_bad_inline_clip_names_the_document_and_the_fault(string clip, string named)
    {
        using var engine = new HeadlessEngine();
        var ex = Assert.Throws<TemplateException>(() =>
            Template.Parse("bad.json", "{ \"name\": \"A\", \"components\": [ { \"type\": \"Animation\", \"clip\": " + clip + " } ] }"));
        Assert.Contains("bad.json", ex.Message);
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void A_clip_file_reads_its_curves_events_and_wrap_mode()
    {
        AnimationClip clip = ClipJson.Parse("""
            { "name": "shake", "wrapMode": "PingPong", "curves": [ { "property": "position.x", "keys": [[0, 0], [0.5, 3]] } ],
              "events": [ { "time": 0.25, "function": "Hit", "int": 2 } ] }
            """);
        Assert.Equal("shake", clip.Name);
        Assert.Equal(WrapMode.PingPong, clip.WrapMode);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(2, Assert.Single(clip.Events).IntParameter);
        Assert.Throws<FormatException>(() => ClipJson.Parse("{ not json"));
    }
}
