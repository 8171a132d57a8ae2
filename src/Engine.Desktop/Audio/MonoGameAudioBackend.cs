using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>
/// Plays clips through MonoGame's OpenAL output. Each clip's 16-bit PCM becomes one sound effect,
/// kept in the clip's <see cref="Asset.BackendHandle"/> and released when the clip is destroyed.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend
{
    private readonly HashSet<ClipSound> _sounds = new();
    private bool _warnedPlayLimit;

    private MonoGameAudioBackend() { }

    /// <summary>Starts OpenAL now, so a missing device shows at start rather than at the first sound.</summary>
    /// <exception cref="NoAudioHardwareException">No audio device.</exception>
    public static MonoGameAudioBackend Open()
    {
        SoundEffect.Initialize();
        SoundEffect.MasterVolume = 1f;
        return new MonoGameAudioBackend();
    }

    public bool HasOutput => true;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        SoundEffect? effect = SoundFor(clip);
        return effect is null ? new MonoGameVoice(this, null) : new MonoGameVoice(this, effect.CreateInstance());
    }

    internal void ReportPlayLimit()
    {
        if (_warnedPlayLimit) return;
        _warnedPlayLimit = true;
        Log.Warning("Failed to play sound: every audio voice is in use; further sounds stay silent until one ends.");
    }

    private SoundEffect? SoundFor(AudioClip clip)
    {
        if (clip.IsDestroyed) return null;
        if (clip.BackendHandle is ClipSound s && s.Owner == this && !s.Effect.IsDisposed) return s.Effect;
        try
        {
            var bytes = new byte[clip.Samples.Length * 2];
            Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
            if (!BitConverter.IsLittleEndian) SwapBytes(bytes);
            var effect = new SoundEffect(bytes, clip.Frequency, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.Name };
            if (clip.BackendHandle is IDisposable stale) stale.Dispose();
            var sound = new ClipSound(this, effect);
            clip.BackendHandle = sound;
            _sounds.Add(sound);
            return effect;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Error("Failed to load sound '" + clip.Name + "': " + ex.Message);
            return null;
        }
    }

    private static void SwapBytes(byte[] bytes)
    {
        for (int i = 0; i + 1 < bytes.Length; i += 2) (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
    }

    public void Dispose()
    {
        foreach (ClipSound s in _sounds.ToArray()) s.Dispose();
    }

    private sealed class ClipSound : IDisposable
    {
        public ClipSound(MonoGameAudioBackend owner, SoundEffect effect)
        {
            Owner = owner;
            Effect = effect;
        }

        public MonoGameAudioBackend Owner { get; }
        public SoundEffect Effect { get; }

        public void Dispose()
        {
            Effect.Dispose();
            Owner._sounds.Remove(this);
        }
    }
}
