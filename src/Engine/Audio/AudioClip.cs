namespace Engine;

/// <summary>Decoded sound: interleaved 16-bit PCM samples with a channel count and a sample rate.</summary>
public sealed class AudioClip : Asset
{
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

    public short[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>A clip of silence, handy where only the timing matters.</summary>
    public static AudioClip Silence(string name, float seconds, int frequency = 22050) =>
        new(name, new short[Math.Max(1, (int)(seconds * frequency))], 1, frequency);
}
