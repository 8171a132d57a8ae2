using Engine;

namespace Client.Tests.Audio;

public sealed class AudioMgrTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly AudioMgr _audio;
    private readonly AudioClip _clip = AudioClip.Silence("effect", 1f);
    private readonly AudioClip _long = AudioClip.Silence("long", 10f);

    public AudioMgrTests()
    {
        var root = new SceneObject("Audio");
        foreach (string child in new[] { "ButtonClicked", "ButtonClose", "Music" })
        {
            var obj = new SceneObject(child);
            obj.SetParent(root);
            obj.AddComponent<AudioSource>().Clip = AudioClip.Silence(child, 0.5f);
        }
        _audio = root.AddComponent<AudioMgr>();
    }

    public void Dispose() => _engine.Dispose();

    private List<AudioSource> Pool(int count)
    {
        var pool = new List<AudioSource>();
        for (int i = 0; i < count; i++) pool.Add(new SceneObject("Effect" + i).AddComponent<AudioSource>());
        _audio.sourcePool = pool;
        return pool;
    }

    [Fact]
    public void Finds_the_named_child_sources()
    {
        Assert.Equal("ButtonClicked", AudioMgr.btnAudioSource!.SceneObject.Name);
        Assert.Equal("ButtonClose", AudioMgr.btnCloseAudioSource!.SceneObject.Name);
        Assert.Equal("Music", AudioMgr.musicSource!.SceneObject.Name);
    }

    [Fact]
    public void Destroying_the_manager_withdraws_its_static_sources()
    {
        SceneObject.DestroyImmediate(_audio.SceneObject);
        Assert.Null(AudioMgr.btnAudioSource);
        AudioMgr.PlayBtnSound(); // nothing to play, nothing thrown
    }

    [Fact]
    public void Effect_takes_the_first_free_source_and_a_paused_one_counts_as_free()
    {
        List<AudioSource> pool = Pool(3);
        _audio.PlayEffect(_long);
        _audio.PlayEffect(_long);
        Assert.Equal(new[] { true, true, false }, pool.Select(s => s.IsPlaying));
        pool[0].Pause();
        _audio.PlayEffect(_clip);
        Assert.Same(_clip, pool[0].Clip);
        Assert.True(pool[0].IsPlaying);
        Assert.False(pool[2].IsPlaying);
    }

    [Fact]
    public void Effect_cuts_off_the_first_source_when_all_play()
    {
        List<AudioSource> pool = Pool(3);
        for (int i = 0; i < 3; i++) _audio.PlayEffect(_long);
        _engine.Step(0.5);
        _audio.PlayEffect(_clip, volume: 0.25f, speed: 2f);
        Assert.Same(_clip, pool[0].Clip);
        Assert.Equal(0f, pool[0].Time);
        Assert.Equal(0.25f, pool[0].Volume);
        Assert.Equal(2f, pool[0].Pitch);
        Assert.All(pool.Skip(1), s => Assert.Same(_long, s.Clip));
    }

    [Fact]
    public void Interrupting_effect_pauses_the_others_and_takes_the_first()
    {
        List<AudioSource> pool = Pool(3);
        for (int i = 0; i < 3; i++) _audio.PlayEffect(_long);
        _audio.PlayEffect(_clip, interrupts: true);
        Assert.True(pool[0].IsPlaying);
        Assert.Same(_clip, pool[0].Clip);
        Assert.All(pool.Skip(1), s => Assert.True(s.IsPaused));
    }

    [Fact]
    public void Empty_or_broken_pool_plays_nothing()
    {
        _audio.PlayEffect(_clip);
        _audio.sourcePool = null!;
        _audio.PlayEffect(_clip, interrupts: true);
        _audio.MuteEffect(true);
        List<AudioSource> pool = Pool(2);
        SceneObject.DestroyImmediate(pool[0].SceneObject);
        _audio.PlayEffect(_clip);
        Assert.True(pool[1].IsPlaying);
    }

    [Fact]
    public void Mute_effect_spares_the_close_sound_while_effect_volume_reaches_it()
    {
        List<AudioSource> pool = Pool(1);
        _audio.MuteEffect(true);
        Assert.True(AudioMgr.btnAudioSource!.Mute);
        Assert.False(AudioMgr.btnCloseAudioSource!.Mute);
        Assert.True(pool[0].Mute);
        Assert.False(AudioMgr.musicSource!.Mute);

        _audio.EffectVolume(0.5f);
        Assert.Equal(0.5f, AudioMgr.btnAudioSource.Volume);
        Assert.Equal(0.5f, AudioMgr.btnCloseAudioSource.Volume);
        Assert.Equal(0.5f, pool[0].Volume);
        Assert.Equal(1f, AudioMgr.musicSource.Volume);

        // The default volume of the next effect replaces the 0.5 on its source.
        _audio.PlayEffect(_clip);
        Assert.Equal(1f, pool[0].Volume);
    }

    [Fact]
    public void Music_switches_speed_and_replay()
    {
        List<AudioSource> pool = Pool(2);
        AudioSource music = AudioMgr.musicSource!;
        _audio.MuteMusic(true);
        _audio.MusicVolume(0.3f);
        _audio.ChangeAudioSpeed(1.5f);
        Assert.True(music.Mute);
        Assert.Equal(0.3f, music.Volume);
        Assert.Equal(1f, music.Pitch);
        Assert.All(pool, s => Assert.Equal(1.5f, s.Pitch));

        _audio.PlayMusic(_long);
        _engine.Step(0.25);
        _audio.StopMusic();
        Assert.True(music.IsPaused);
        _audio.RePlayMusic();
        Assert.True(music.IsPlaying);
        Assert.Same(_long, music.Clip);
        Assert.Equal(0f, music.Time);
    }

    [Fact]
    public void Replay_without_clip_logs_the_error_and_plays_nothing()
    {
        AudioMgr.musicSource!.Clip = null;
        _audio.RePlayMusic();
        Assert.Contains(_engine.Logs, l => l.Message == "audioClip == null 无法继续播放" && l.Type == LogType.Error);
        Assert.False(AudioMgr.musicSource.IsPlaying);
    }

    [Theory]
    [InlineData(1, "ButtonClose")]
    [InlineData(0, "ButtonClicked")]
    [InlineData(2, "ButtonClicked")]
    public void Button_and_toggle_extensions_play_the_sound_of_their_type(int buttonType, string expected)
    {
        var button = new SceneObject("Btn");
        button.AddComponent<Button>();
        button.AddComponent<SoundButtonExtension>().buttonType = buttonType;
        button.GetComponent<Button>()!.Click();
        Assert.Equal(new[] { expected }, PlayingButtons());
        StopButtons();

        var toggle = new SceneObject("Tgl");
        toggle.AddComponent<Toggle>();
        toggle.AddComponent<SoundToggleExtension>().buttonType = buttonType;
        toggle.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal(new[] { expected }, PlayingButtons());
    }

    [Fact]
    public void Missing_child_is_reported_and_its_sound_skipped()
    {
        SceneObject.DestroyImmediate(_audio.SceneObject);
        new SceneObject("Bare").AddComponent<AudioMgr>();
        Assert.Contains(_engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("'Music'"));
        AudioMgr.PlayBtnSoundByType(1);
    }

    private static IEnumerable<string> PlayingButtons() =>
        new[] { AudioMgr.btnAudioSource!, AudioMgr.btnCloseAudioSource! }.Where(s => s.IsPlaying).Select(s => s.SceneObject.Name);

    private static void StopButtons()
    {
        AudioMgr.btnAudioSource!.Stop();
        AudioMgr.btnCloseAudioSource!.Stop();
    }
}

public sealed class AudioLayoutTests
{
    [Fact]
    public void A_template_lays_out_the_sources_the_pool_and_the_button_sound()
    {
        using var engine = new HeadlessEngine();
        ComponentTypes.RegisterAssembly(typeof(AudioMgr).Assembly);
        Template template = Template.Parse("Audio.json", """
            {
              "name": "Audio",
              "components": [{ "type": "AudioMgr", "sourcePool": [{ "ref": "Effect0" }, { "ref": "Effect1" }] }],
              "children": [
                { "name": "ButtonClicked", "components": [{ "type": "AudioSource" }] },
                { "name": "ButtonClose", "components": [{ "type": "AudioSource" }] },
                { "name": "Music", "components": [{ "type": "AudioSource" }] },
                { "name": "Effect0", "components": [{ "type": "AudioSource" }] },
                { "name": "Effect1", "components": [{ "type": "AudioSource" }] },
                { "name": "Close", "components": [{ "type": "Button" }, { "type": "SoundButtonExtension", "buttonType": 1 }] }
              ]
            }
            """);
        SceneObject root = template.Instantiate();
        AudioMgr audio = root.GetComponent<AudioMgr>()!;
        Assert.Equal(["Effect0", "Effect1"], audio.sourcePool.Select(s => s.SceneObject.Name));
        Assert.Same(root.FindChild("Music")!.GetComponent<AudioSource>(), AudioMgr.musicSource);
        AudioMgr.btnCloseAudioSource!.Clip = AudioClip.Silence("close", 1f);
        root.FindChild("Close")!.GetComponent<Button>()!.Click();
        Assert.True(AudioMgr.btnCloseAudioSource.IsPlaying);
    }
}
