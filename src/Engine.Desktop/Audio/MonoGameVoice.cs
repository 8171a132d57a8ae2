using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>One playback of a clip. A voice without an instance (no free voice, unloadable clip) is silent.</summary>
internal sealed class MonoGameVoice : IAudioVoice
{
    private readonly MonoGameAudioBackend _backend;
    private SoundEffectInstance? _instance;
    private bool _loop;

    public MonoGameVoice(MonoGameAudioBackend backend, SoundEffectInstance? instance)
    {
        _backend = backend;
        _instance = instance;
    }

    public void Play()
    {
        if (Usable() is not { } instance) return;
        try
        {
            instance.IsLooped = _loop;
            instance.Play();
        }
        catch (InstancePlayLimitException)
        {
            _backend.ReportPlayLimit();
            Release();
        }
    }

    public void Pause() => Usable()?.Pause();

    public void Resume() => Usable()?.Resume();

    public void Stop() => Usable()?.Stop(immediate: true);

    public float Volume { set { if (Usable() is { } i) i.Volume = Math.Clamp(value, 0f, 1f); } }

    public float Pitch { set { if (Usable() is { } i) i.Pitch = ToOctaves(value); } }

    public bool Loop
    {
        set
        {
            _loop = value;
            // Looping can only change while stopped; a playing voice takes it at its next play.
            if (Usable() is { State: SoundState.Stopped } i) i.IsLooped = value;
        }
    }

    /// <summary>Engine pitch is a speed factor; MonoGame's is octaves between -1 and 1.</summary>
    internal static float ToOctaves(float speed) => speed > 0f ? Math.Clamp(MathF.Log2(speed), -1f, 1f) : -1f;

    private SoundEffectInstance? Usable() => _instance is { IsDisposed: false } i ? i : null;

    private void Release()
    {
        _instance?.Dispose();
        _instance = null;
    }

    public void Dispose() => Release();
}
