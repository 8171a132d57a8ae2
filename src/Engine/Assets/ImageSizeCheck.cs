using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads the size an encoded image claims and refuses it before decoding when it is larger than a texture may be
/// or than the data could possibly hold: a few bytes of header must not make the decoder allocate gigabytes.
/// </summary>
internal static class ImageSizeCheck
{
    /// <summary>The largest texture side, in pixels.</summary>
    public const int MaxTextureSize = 16384;

    // Deflate cannot expand its input more than about 1032 times.
    private const long DeflateMaxRatio = 1032;
    // Baseline or progressive, every 8x8 block of the first component costs at least one bit.
    private const long JpegPixelsPerByte = 8 * 64;

    /// <summary>Throws <see cref="InvalidDataException"/> when the header of <paramref name="encoded"/> claims an impossible size.</summary>
    public static void Check(string name, byte[] encoded)
    {
        StbImageSharp.ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            info = StbImageSharp.ImageInfo.FromStream(stream);
        }
        catch (Exception)
        {
            // An unreadable header is the decoder's to report.
            return;
        }
        if (info is not { } header)
            return;
        long width = header.Width, height = header.Height;
        if (width > MaxTextureSize || height > MaxTextureSize)
            throw new InvalidDataException("Failed to decode image '" + name + "': its header claims " + width + "x" + height
                + " pixels, more than the largest texture (" + MaxTextureSize + " per side).");
        if (width > 0 && height > 0 && !DataCanHold(encoded, width, height))
            throw new InvalidDataException("Failed to decode image '" + name + "': its header claims " + width + "x" + height
                + " pixels, more than its " + encoded.Length + " bytes can hold.");
    }

    private static bool DataCanHold(byte[] data, long width, long height)
    {
        if (data.Length >= 30 && data[0] == 'B' && data[1] == 'M')
            return BmpCanHold(data, width, height);
        if (data.Length >= 29 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G')
            return PngCanHold(data, width, height);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
            return width * height <= data.Length * JpegPixelsPerByte;
        if (data.Length >= 18 && data[2] is 1 or 2 or 3 or 9 or 10 or 11)
            return TgaCanHold(data, width, height);
        return true;
    }

    private static bool BmpCanHold(byte[] data, long width, long height)
    {
        int dibSize = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(14));
        int bitsPerPixel;
        int compression = 0;
        if (dibSize == 12)
        {
            bitsPerPixel = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(24));
        }
        else
        {
            bitsPerPixel = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(28));
            compression = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(30));
        }
        // Run-length and embedded formats are the decoder's to refuse; plain rows have a known size.
        if (compression is not (0 or 3 or 6) || bitsPerPixel <= 0)
            return true;
        long rowBytes = (width * bitsPerPixel + 31) / 32 * 4;
        long lastRow = (width * bitsPerPixel + 7) / 8;
        return rowBytes * (height - 1) + lastRow <= data.Length - 14L - Math.Max(dibSize, 12);
    }

    private static bool PngCanHold(byte[] data, long width, long height)
    {
        int bitDepth = data[24];
        int channels = data[25] switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 1 };
        long rawBytes = height * (1 + (width * bitDepth * channels + 7) / 8);
        return rawBytes <= data.Length * DeflateMaxRatio;
    }

    private static bool TgaCanHold(byte[] data, long width, long height)
    {
        int bytesPerPixel = Math.Max(1, (data[16] + 7) / 8);
        long payload = data.Length - 18L;
        // A run-length packet of one header byte and one pixel covers up to 128 pixels.
        long most = data[2] >= 9 ? payload / (1 + bytesPerPixel) * 128 : payload / bytesPerPixel;
        return width * height <= most;
    }
}
