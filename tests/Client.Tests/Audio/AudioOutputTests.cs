using Engine;

namespace Client.Tests.Audio;

/// <summary>What the audio manager's switches do to the voices the backend plays.</summary>
public sealed class AudioOutputTests
{
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<Voice> Voices = new();
        public bool HasOutput => true;
        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var voice = new Voice(clip.Name);
            Voices.Add(voice);
            return voice;
        }
        public void Dispose() { }
    }

    private sealed class Voice(string clip) : IAudioVoice
    {
        public string Clip { get; } = clip;
        public bool Playing { get; private set; }
        public float LastVolume { get; private set; } = -1f;
        public float LastPitch { get; private set; } = -1f;
        public void Play() => Playing = true;
        public void Pause() => Playing = false;
        public void Resume() => Playing = true;
        public void Stop() => Playing = false;
        public float Volume { set => LastVolume = value; }
        public float Pitch { set => LastPitch = value; }
        public bool Loop { set { } }
        public void Dispose() { }
    }

    [Fact]
    public void Mute_volume_and_speed_reach_the_playing_voices()
    {
        var backend = new RecordingBackend();
        string folder = Path.Combine(Path.GetTempPath(), "audio-output-" + Guid.NewGuid().ToString("N"));
        Log.ConsoleOutput = false;
        using (new EngineRuntime(new EngineOptions { Audio = backend, Clock = new FakeClock(), PersistentDataPath = folder, DataPath = folder }))
        {
            var root = new SceneObject("Audio");
            foreach (string name in new[] { "ButtonClicked", "ButtonClose", "Music" })
            {
                var child = new SceneObject(name);
                child.SetParent(root);
                child.AddComponent<AudioSource>().Clip = AudioClip.Silence(name, 5f);
            }
            AudioMgr audio = root.AddComponent<AudioMgr>();
            audio.sourcePool = [new SceneObject("Effect").AddComponent<AudioSource>()];

            audio.PlayMusic(AudioClip.Silence("theme", 5f));
            audio.PlayEffect(AudioClip.Silence("hit", 5f), volume: 0.8f, speed: 1.5f);
            AudioMgr.PlayBtnSoundByType(1);
            Voice music = backend.Voices.Single(v => v.Clip == "theme");
            Voice hit = backend.Voices.Single(v => v.Clip == "hit");
            Voice close = backend.Voices.Single(v => v.Clip == "ButtonClose");
            Assert.True(music.Playing && hit.Playing && close.Playing);
            Assert.Equal(0.8f, hit.LastVolume);
            Assert.Equal(1.5f, hit.LastPitch);

            audio.MuteMusic(true);
            audio.MuteEffect(true);
            Assert.Equal(0f, music.LastVolume);
            Assert.Equal(0f, hit.LastVolume);
            audio.EffectVolume(0.25f);
            Assert.Equal(0.25f, close.LastVolume);   // the close sound is not muted by MuteEffect
            Assert.Equal(0f, hit.LastVolume);        // still muted
            audio.MuteEffect(false);
            Assert.Equal(0.25f, hit.LastVolume);
            audio.ChangeAudioSpeed(0.5f);
            Assert.Equal(0.5f, hit.LastPitch);
            audio.MuteMusic(false);
            audio.MusicVolume(0.4f);
            Assert.Equal(0.4f, music.LastVolume);
        }
        Log.ConsoleOutput = true;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
