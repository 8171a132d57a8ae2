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

    [Field] public AudioClip? Clip { get; set; }

    [Field] public bool PlayOnEnable { get; set; }

    [Field]
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    [Field]
    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(value, 0.01f, 3f); if (_voice is not null) _voice.Pitch = _pitch; }
    }

    [Field]
    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    [Field]
    public bool Loop
    {
        get => _loop;
        set { _loop = value; if (_voice is not null) _voice.Loop = value; }
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Play position in seconds.</summary>
    public float Time { get; private set; }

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

    public void Pause()
    {
        if (!IsPlaying) return;
        _voice?.Pause();
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        _voice?.Resume();
        IsPlaying = true;
        IsPaused = false;
    }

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
