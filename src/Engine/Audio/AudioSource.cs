namespace Engine;

/// <summary>
/// Plays a clip: volume, pitch, mute, loop, play, pause, stop. The source keeps its own play position
/// from unscaled frame time and pitch, so <see cref="IsPlaying"/> ends with the clip on any backend.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _loop;

    /// <summary>The clip <see cref="Play"/> plays; changing it does not stop what plays now.</summary>
    [Field] public AudioClip? Clip { get; set; }

    /// <summary>Whether the source starts playing each time it is enabled.</summary>
    [Field] public bool PlayOnEnable { get; set; }

    /// <summary>Loudness, 0 to 1 (values outside are clamped).</summary>
    [Field]
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    /// <summary>Playback speed and pitch, 0.01 to 3 (values outside are clamped); 1 plays the clip as recorded.</summary>
    [Field]
    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.01f, 3f); if (_voice is not null) _voice.Pitch = _pitch; }
    }

    /// <summary>Whether the source is silent; it keeps playing and keeps its volume.</summary>
    [Field]
    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    /// <summary>Whether the clip starts over when it ends.</summary>
    [Field]
    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice is not null) _voice.Loop = value; }
    }

    /// <summary>Whether the clip is playing (false once it ended, unless it loops).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether playback is paused (resume with <see cref="UnPause"/>).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Play position in seconds.</summary>
    public float Time { get; private set; }

    /// <summary>Plays <see cref="Clip"/> from its start, stopping what played before; without a live clip it only stops.</summary>
    public void Play()
    {
        ThrowIfDestroyed();
        StopVoice();
        if (Clip is null || Clip.IsDestroyed) return;
        _voice = SceneObject.Runtime.Audio.CreateVoice(Clip);
        _voice.Loop = _loop;
        _voice.Pitch = _pitch;
        ApplyVolume();
        _voice.Play();
        Time = 0f;
        IsPlaying = true;
        IsPaused = false;
    }

    /// <summary>Pauses playback where it is; does nothing unless playing.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        _voice?.Pause();
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Resumes paused playback; does nothing unless paused.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        _voice?.Resume();
        IsPlaying = true;
        IsPaused = false;
    }

    /// <summary>Stops playback and goes back to the start.</summary>
    public void Stop()
    {
        StopVoice();
        Time = 0f;
        IsPlaying = false;
        IsPaused = false;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Clip is null) return;
        float length = Clip.Length;
        Time += SceneObject.Runtime.Time.UnscaledDeltaTime * _pitch;
        if (Time < length) return;
        if (_loop && length > 0f) Time %= length;
        else Stop();
    }

    protected internal override void OnDisabled() => Stop();

    private void ApplyVolume()
    {
        if (_voice is not null) _voice.Volume = _mute ? 0f : _volume;
    }

    private void StopVoice()
    {
        if (_voice is null) return;
        try
        {
            _voice.Stop();
            _voice.Dispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        _voice = null;
    }
}
