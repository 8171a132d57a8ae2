using Engine;

namespace Client.Tests.UI;

public class UIFrameAnimTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private (UIFrameAnim Anim, Image Image) Build(int frames, bool loop = true, bool autoPlay = true, float fps = 5f, bool nativeSize = false)
    {
        SceneObject obj = UiTree.Element(UiTree.CanvasObject(), "Anim");
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        var anim = obj.AddComponent<UIFrameAnim>();
        anim.SpriteFrames = UiTree.Frames(frames);
        anim.Loop = loop;
        anim.AutoPlay = autoPlay;
        anim.FPS = fps;
        anim.IsNativeSize = nativeSize;
        obj.SetActive(true);
        _engine.Step(0);
        return (anim, image);
    }

    private static string? Shown(Image image) => image.Sprite?.Name;

    /// <summary>Shown frames after each of four advances (0.25 s each, more than 1 ÷ 5 fps).</summary>
    [Theory]
    [InlineData(true, false, new[] { "f1", "f2", "f0", "f1" }, true)]
    [InlineData(false, false, new[] { "f1", "f2", "f2", "f2" }, false)]
    [InlineData(true, true, new[] { "f2", "f1", "f0", "f2" }, true)]
    [InlineData(false, true, new[] { "f0", "f0", "f0", "f0" }, false)]
    public void Frames_advance_one_per_interval_and_wrap_or_stop_at_the_ends(bool loop, bool reverse, string[] shown, bool playing)
    {
        var (anim, image) = Build(3, loop, autoPlay: !reverse);
        Assert.Equal("f2", Shown(image));
        Assert.Equal(0, anim.CurrentFrame);
        if (reverse) anim.PlayReverse();
        var seen = new List<string?>();
        for (int i = 0; i < shown.Length; i++)
        {
            _engine.Step(0.25);
            seen.Add(Shown(image));
        }
        Assert.Equal(shown, seen);
        Assert.Equal(playing, anim.IsPlaying);
    }

    [Fact]
    public void Time_gathers_until_it_passes_the_interval_and_the_surplus_is_dropped()
    {
        var (anim, image) = Build(3, fps: 5f);
        _engine.Step(0.15);
        Assert.Equal("f2", Shown(image));
        _engine.Step(0.15);
        Assert.Equal("f1", Shown(image));
        // 0.3 s gathered, 0.1 s over the interval: dropped, so the next 0.15 s does not advance.
        _engine.Step(0.15);
        Assert.Equal("f1", Shown(image));
        _engine.Step(0.15);
        Assert.Equal("f2", Shown(image));
        Assert.Equal(2, anim.CurrentFrame);
    }

    [Fact]
    public void A_frame_of_several_intervals_moves_one_frame_only()
    {
        var (anim, image) = Build(5, fps: 20f);
        _engine.Step(0.3);
        Assert.Equal(1, anim.CurrentFrame);
        Assert.Equal("f1", Shown(image));
    }

    [Fact]
    public void Frames_follow_scaled_time()
    {
        var (anim, _) = Build(3);
        _engine.Runtime.Time.TimeScale = 0f;
        _engine.Steps(5, 0.25);
        Assert.Equal(0, anim.CurrentFrame);
        _engine.Runtime.Time.TimeScale = 1f;
        _engine.Step(0.25);
        Assert.Equal(1, anim.CurrentFrame);
    }

    [Fact]
    public void Stop_shows_the_last_frame_and_Resume_goes_on_from_the_first_index()
    {
        var (anim, image) = Build(3);
        _engine.Step(0.25);
        Assert.Equal("f1", Shown(image));
        anim.Stop();
        Assert.Equal("f2", Shown(image));
        Assert.False(anim.IsPlaying);
        _engine.Step(0.25);
        Assert.Equal("f2", Shown(image));
        anim.Resume();
        _engine.Step(0.25);
        Assert.Equal("f1", Shown(image));
    }

    [Fact]
    public void Pause_keeps_frame_and_direction_and_Rewind_restarts_forwards_from_frame_0()
    {
        var (anim, image) = Build(4, autoPlay: false);
        _engine.Steps(3, 0.25);
        Assert.Equal("f3", Shown(image));
        Assert.False(anim.IsPlaying);
        anim.PlayReverse();
        _engine.Step(0.25);
        Assert.Equal("f3", Shown(image));
        anim.Pause();
        _engine.Steps(3, 0.25);
        Assert.Equal(3, anim.CurrentFrame);
        anim.Resume();
        _engine.Step(0.25);
        Assert.Equal("f2", Shown(image));
        Assert.False(anim.Foward);
        anim.Rewind();
        Assert.Equal("f0", Shown(image));
        Assert.True(anim.Foward);
        _engine.Step(0.25);
        Assert.Equal("f1", Shown(image));
    }

    [Fact]
    public void An_empty_list_never_advances_and_shows_nothing()
    {
        var (anim, image) = Build(0);
        Assert.Equal(0, anim.FrameCount);
        _engine.Steps(4, 0.25);
        anim.Stop();
        anim.Rewind();
        _engine.Steps(4, 0.25);
        Assert.Null(image.Sprite);
        Assert.Equal(0, anim.CurrentFrame);
    }

    [Fact]
    public void Native_size_resizes_the_image_to_each_frame()
    {
        var (_, image) = Build(3, nativeSize: true);
        Assert.Equal(new System.Numerics.Vector2(12, 22), image.RectTransform.Rect.Size);
        _engine.Step(0.25);
        Assert.Equal(new System.Numerics.Vector2(11, 21), image.RectTransform.Rect.Size);
    }
}
