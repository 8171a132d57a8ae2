using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class PlatformTests
{
    [Fact]
    public void Keys_and_buttons_go_down_are_held_and_come_up_across_frames_and_the_pointer_makes_a_touch()
    {
        using var engine = new HeadlessEngine();
        InputState input = engine.Runtime.Input;
        input.SetKey(KeyCode.Escape, true);
        input.SetButton(0, true);
        input.SetPointer(new Vector2(10, 20));
        engine.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.True(Input.AnyKeyDown);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        input.SetPointer(new Vector2(15, 20));
        engine.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(5, 0), Input.GetTouch(0).DeltaPosition);

        input.SetKey(KeyCode.Escape, false);
        input.SetButton(0, false);
        engine.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);

        engine.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Typed_text_arrives_in_the_next_frame_only_without_control_characters_and_focus_loss_drops_it()
    {
        using var engine = new HeadlessEngine();
        InputState input = engine.Runtime.Input;
        input.AddText("a\bb");
        input.AddText('\r');
        input.AddText("中文");
        Assert.Equal("", Input.InputString);
        engine.Step();
        Assert.Equal("ab中文", Input.InputString);
        Assert.Equal("ab中文", input.TypedText.ToString());
        engine.Step();
        Assert.Equal("", Input.InputString);

        input.AddText(new string('x', 5000));
        engine.Step();
        Assert.Equal(1024, input.TypedText.Length);   // bounded between two frames

        input.AddText("lost");
        input.ReleaseAll();
        engine.Step();
        Assert.True(input.TypedText.IsEmpty);
    }

    [Fact]
    public void Log_subscribers_and_the_callback_get_every_message_and_nested_messages_come_after()
    {
        using var engine = new HeadlessEngine();
        var seen = new List<string>();
        LogHandler echo = (m, s, t) =>
        {
            seen.Add(t + ":" + m);
            if (m == "first") Log.Warning("from subscriber");
        };
        Log.MessageReceived += echo;
        Log.Callback = (m, s, t) => seen.Add("cb:" + m);
        try
        {
            Log.Info("first");
            Log.Error("second");
            Log.Assert(false, "third");
        }
        finally
        {
            Log.MessageReceived -= echo;
            Log.Callback = null;
        }
        Assert.Equal(["Info:first", "cb:first", "Warning:from subscriber", "cb:from subscriber", "Error:second", "cb:second", "Assert:third", "cb:third"], seen);
        Assert.Contains(engine.Logs, l => l.Type == LogType.Error && l.Stack.Contains(nameof(Log_subscribers_and_the_callback_get_every_message_and_nested_messages_come_after)));
    }

    [Fact]
    public void An_audio_source_on_the_silent_backend_keeps_time_loops_and_pauses()
    {
        using var engine = new HeadlessEngine();
        Assert.False(engine.Runtime.Audio.HasOutput);
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silence("beep", 0.5f);
        source.Play();
        engine.Steps(20, 0.02);    // 0.38 s (the first frame has no time)
        Assert.True(source.IsPlaying);
        engine.Steps(10, 0.02);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Pitch = 2f;
        source.Play();
        engine.Steps(30, 0.02);    // 1.2 s of clip time at double pitch: still looping
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.5f);
        source.Pause();
        float at = source.Time;
        engine.Steps(5, 0.02);
        Assert.Equal(at, source.Time);
        source.UnPause();
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Screen_size_changes_move_a_full_safe_area_with_them()
    {
        using var engine = new HeadlessEngine();
        ScreenInfo screen = engine.Runtime.Screen;
        screen.SetSize(800, 600);
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.SafeArea);
        screen.SafeArea = new Rect(40, 0, 720, 600);
        screen.SetSize(1024, 768);
        Assert.Equal(new Rect(40, 0, 720, 600), Screen.SafeArea);
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SetSize(0, 10));
    }
}
