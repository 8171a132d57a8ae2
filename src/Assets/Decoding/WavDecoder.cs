using System.Buffers.Binary;
using Engine;

namespace Assets;

/// <summary>RIFF/WAVE files with PCM samples (8, 16, 24 or 32 bit integer, or 32-bit float), one or two channels.</summary>
internal static class WavDecoder
{
    public static AudioClip Decode(string name, byte[] data)
    {
        ReadOnlySpan<byte> s = data;
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= s.Length)
        {
            ReadOnlySpan<byte> id = s.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            int available = (int)Math.Min(size, (uint)(s.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = s.Slice(body, available);
                haveData = true;
            }
            pos = body + available + (available & 1);
        }
        if (!haveFormat || !haveData) throw new InvalidDataException("the file has no format or no data chunk");
        if (channels is < 1 or > 2) throw new InvalidDataException("only mono and stereo sounds are supported (found " + channels + " channels)");
        if (rate <= 0) throw new InvalidDataException("the sample rate must be positive");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) throw new InvalidDataException("unsupported sample format " + format + " with " + bits + " bits");

        int width = bits / 8;
        int count = samples.Length / width / channels * channels;
        var pcm16 = new short[count];
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> v = samples.Slice(i * width, width);
            pcm16[i] = ieee
                ? (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(v) * 32767f, -32768f, 32767f)
                : bits switch
                {
                    8 => (short)((v[0] - 128) << 8),
                    16 => BinaryPrimitives.ReadInt16LittleEndian(v),
                    24 => (short)((v[1]) | (v[2] << 8)),
                    _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(v) >> 16),
                };
        }
        return new AudioClip(name, pcm16, channels, rate);
    }
}
