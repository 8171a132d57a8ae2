using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop.Tests;

public sealed class DesktopAudioTests
{
    public static TheoryData<Exception> OpenFailures => new()
    {
        new NoAudioHardwareException("no device"),
        new DllNotFoundException("libopenal.so.1"),
        new TypeInitializationException("OpenALSoundController", new InvalidOperationException("alcOpenDevice failed")),
        new InvalidOperationException("OpenAL context could not be created"),
    };

    [Theory]
    [MemberData(nameof(OpenFailures))]
    public void A_failing_audio_start_falls_back_to_silence_with_a_warning(Exception failure)
    {
        var log = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type == LogType.Warning) log.Add(message); }
        Log.MessageReceived += OnLog;
        IAudioBackend backend;
        try
        {
            backend = DesktopAudio.Create(() => throw failure);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        Assert.IsType<SilentAudioBackend>(backend);
        Assert.False(backend.HasOutput);
        Assert.Contains(log, m => m.StartsWith("Failed to open audio output 'OpenAL':"));
    }

    public static TheoryData<Func<IAudioBackend>?, Func<bool>?, string> PlainWarnings => new()
    {
        // No device at all: OpenAL is not started, so its ALSA errors are never printed.
        { null, () => false, "Failed to open audio output 'OpenAL': no sound device was found. Sound is off." },
        // OpenAL's own text points at console output it never writes.
        { () => throw new NoAudioHardwareException("OpenAL device could not be initialized, see console output for details."), null,
          "Failed to open audio output 'OpenAL': no usable sound device. Sound is off." },
    };

    [Theory]
    [MemberData(nameof(PlainWarnings))]
    public void Silence_comes_with_one_plain_warning(Func<IAudioBackend>? open, Func<bool>? mayHaveOutput, string warning)
    {
        var log = new List<string>();
        void OnLog(string message, string stack, LogType type) { if (type >= LogType.Warning) log.Add(message); }
        Log.MessageReceived += OnLog;
        IAudioBackend backend;
        try
        {
            backend = DesktopAudio.Create(open, mayHaveOutput);
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        Assert.IsType<SilentAudioBackend>(backend);
        Assert.Equal([warning], log);
    }

    [Fact]
    public void Sources_keep_time_on_the_silent_fallback()
    {
        var clock = new FakeClock();
        using var runtime = new EngineRuntime(new EngineOptions
        {
            Clock = clock,
            Audio = DesktopAudio.Create(() => throw new NoAudioHardwareException("none")),
            PersistentDataPath = TestPaths.NewTempFolder(),
        });
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silence("half-second", 0.5f);
        source.Play();
        for (int i = 0; i < 4; i++) { clock.AdvanceSeconds(0.1); runtime.RunFrame(); }
        Assert.True(source.IsPlaying);
        for (int i = 0; i < 3; i++) { clock.AdvanceSeconds(0.1); runtime.RunFrame(); }
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_real_output_plays_loops_pauses_and_releases_clips()
    {
        // Tests run with OpenAL's null driver, so a real device opens without a sound card.
        IAudioBackend backend = DesktopAudio.Create();
        if (!backend.HasOutput) return; // no OpenAL at all on this machine: the fallback is covered above
        using var _ = backend;
        var samples = new short[2205 * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i * 0.05) * 8000);
        var clip = new AudioClip("tone", samples, 2, 22050);
        using IAudioVoice voice = backend.CreateVoice(clip);
        voice.Loop = true;
        voice.Volume = 2f;  // clamped
        voice.Pitch = 8f;   // clamped to an octave up
        voice.Play();
        voice.Pause();
        voice.Resume();
        voice.Loop = false; // while playing: taken at the next play, not thrown
        voice.Stop();
        Assert.NotNull(clip.BackendHandle);
        EngineObject.Destroy(clip);
        Assert.Null(clip.BackendHandle);
        using IAudioVoice silent = backend.CreateVoice(clip); // a destroyed clip gives a silent voice
        silent.Play();
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(3f, 1f)]
    [InlineData(0.01f, -1f)]
    [InlineData(0f, -1f)]
    public void Pitch_as_speed_maps_to_octaves_within_one_octave(float speed, float octaves) =>
        Assert.Equal(octaves, MonoGameVoice.ToOctaves(speed), 3);
}
