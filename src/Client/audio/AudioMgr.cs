using Engine;

/// <summary>
/// Plays the music, the effects and the two button sounds on audio sources laid out in the scene: the
/// direct children "ButtonClicked", "ButtonClose" and "Music" each carry one, and <see cref="sourcePool"/>
/// holds the effect sources. The clips come from the scripts. The button sources are static, so the
/// button components reach them without a reference to this component; they belong to the component
/// created last and are withdrawn when it is destroyed. Main thread only.
/// </summary>
public sealed class AudioMgr : Behaviour
{
    internal const string ClickChild = "ButtonClicked";
    internal const string CloseChild = "ButtonClose";
    internal const string MusicChild = "Music";

    private static AudioMgr? s_owner;

    /// <summary>The click sound: the source on the child "ButtonClicked".</summary>
    public static AudioSource? btnAudioSource { get; private set; }

    /// <summary>The close sound: the source on the child "ButtonClose".</summary>
    public static AudioSource? btnCloseAudioSource { get; private set; }

    /// <summary>The music: the source on the child "Music".</summary>
    public static AudioSource? musicSource { get; private set; }

    /// <summary>The effect sources, in the order they are tried; filled by the scene layout or the scripts.</summary>
    [Field] public List<AudioSource> sourcePool { get; set; } = new();

    protected override void OnCreated()
    {
        s_owner = this;
        btnAudioSource = ChildSource(ClickChild);
        btnCloseAudioSource = ChildSource(CloseChild);
        musicSource = ChildSource(MusicChild);
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(s_owner, this)) return;
        s_owner = null;
        btnAudioSource = btnCloseAudioSource = musicSource = null;
    }

    /// <summary>The close sound for <paramref name="buttonType"/> 1, the click sound otherwise.</summary>
    public static void PlayBtnSoundByType(int buttonType) => Play(buttonType == 1 ? btnCloseAudioSource : btnAudioSource);

    /// <summary>Plays the click sound.</summary>
    public static void PlayBtnSound() => Play(btnAudioSource);

    /// <summary>
    /// Plays <paramref name="clip"/> on the first effect source that is not playing, else on the first one,
    /// cutting it off. With <paramref name="interrupts"/> every playing effect is paused first.
    /// </summary>
    public void PlayEffect(AudioClip clip, bool interrupts = false, float volume = 1f, float speed = 1f)
    {
        if (interrupts) PauseAllOthers();
        if (AssignAudioSource(clip) is not { } source) return;
        source.Pitch = speed;
        source.Volume = volume;
        source.Play();
    }

    /// <summary>Pauses every effect source that is playing.</summary>
    public void PauseAllOthers()
    {
        foreach (AudioSource source in Effects())
            if (source.IsPlaying) source.Pause();
    }

    /// <summary>Plays a clip on the music source from its start, replacing the music before.</summary>
    public void PlayMusic(AudioClip clip)
    {
        if (musicSource is not { } music) return;
        music.Clip = clip;
        music.Play();
    }

    /// <summary>Pauses the music when it plays.</summary>
    public void StopMusic()
    {
        if (musicSource is { IsPlaying: true } music) music.Pause();
    }

    /// <summary>Plays the music source's clip again from its start.</summary>
    public void RePlayMusic()
    {
        if (musicSource is not { } music) return;
        if (music.Clip is null) Log.Error("audioClip == null 无法继续播放");
        music.Play();
    }

    /// <summary>Mutes or unmutes the music; it keeps playing.</summary>
    public void MuteMusic(bool flag)
    {
        if (musicSource is { } music) music.Mute = flag;
    }

    /// <summary>Mutes the effects and the click sound; the close sound stays audible.</summary>
    public void MuteEffect(bool flag)
    {
        if (btnAudioSource is { } click) click.Mute = flag;
        foreach (AudioSource source in Effects()) source.Mute = flag;
    }

    /// <summary>Sets the music's volume, 0 to 1.</summary>
    public void MusicVolume(float volume)
    {
        if (musicSource is { } music) music.Volume = volume;
    }

    /// <summary>Sets the volume of both button sounds and of the effects.</summary>
    public void EffectVolume(float volume)
    {
        if (btnAudioSource is { } click) click.Volume = volume;
        if (btnCloseAudioSource is { } close) close.Volume = volume;
        foreach (AudioSource source in Effects()) source.Volume = volume;
    }

    /// <summary>Playback speed (pitch) of the effect sources.</summary>
    public void ChangeAudioSpeed(float value)
    {
        foreach (AudioSource source in Effects()) source.Pitch = value;
    }

    private AudioSource? AssignAudioSource(AudioClip clip)
    {
        AudioSource? chosen = null;
        foreach (AudioSource source in Effects())
        {
            chosen ??= source;
            if (!source.IsPlaying) { chosen = source; break; }
        }
        if (chosen is not null) chosen.Clip = clip;
        return chosen;
    }

    // The pool is open to the scripts: absent and destroyed entries are passed over instead of failing.
    private IEnumerable<AudioSource> Effects()
    {
        if (sourcePool is not { } pool) yield break;
        foreach (AudioSource? source in pool.ToArray())
            if (source is { IsDestroyed: false }) yield return source;
    }

    private static void Play(AudioSource? source)
    {
        if (source is { IsDestroyed: false }) source.Play();
    }

    private AudioSource? ChildSource(string name)
    {
        AudioSource? source = SceneObject.FindChild(name)?.GetComponent<AudioSource>();
        if (source is null)
            Log.Warning($"Failed to find the audio source '{name}': the audio manager expects a direct child of that name with an audio source.");
        return source;
    }
}
