namespace Engine;

/// <summary>Decoded sound: interleaved 16-bit PCM samples with a channel count and a sample rate.</summary>
public sealed class AudioClip : Asset
{
    /// <summary>A clip of interleaved 16-bit samples, one or two channels, at a sample rate in hertz.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The channels are not 1 or 2, or the rate is not positive.</exception>
    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate must be positive.");
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The samples, interleaved by channel.</summary>
    public short[] Samples { get; }
    /// <summary>1 for mono, 2 for stereo.</summary>
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>The number of sample frames (samples per channel).</summary>
    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>A clip of silence, handy where only the timing matters.</summary>
    public static AudioClip Silence(string name, float seconds, int frequency = 22050) =>
        new(name, new short[Math.Max(1, (int)(seconds * frequency))], 1, frequency);
}
