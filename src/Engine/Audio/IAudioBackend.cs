namespace Engine;

/// <summary>Plays sound for audio sources. Timing is kept by the sources themselves, so a silent backend behaves the same.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for the silent backend.</summary>
    bool HasOutput { get; }

    /// <summary>Creates a voice for one playback of a clip.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>One playing sound.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Pause();
    void Resume();
    void Stop();
    float Volume { set; }
    float Pitch { set; }
    bool Loop { set; }
}

/// <summary>The backend used when there is no audio device: nothing is heard, everything else works.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool HasOutput => false;

    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice();

    public void Dispose() { }

    private sealed class SilentVoice : IAudioVoice
    {
        public void Play() { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public float Volume { set { } }
        public float Pitch { set { } }
        public bool Loop { set { } }
        public void Dispose() { }
    }
}
