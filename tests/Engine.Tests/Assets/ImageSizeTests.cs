using System.Buffers.Binary;
using Engine;

namespace Engine.Tests.Assets;

/// <summary>An image's header is checked against the data and the texture limit before anything is decoded.</summary>
public class ImageSizeTests
{
    /// <summary>A 24-bit bottom-up BMP of <paramref name="width"/> x <paramref name="height"/> with <paramref name="pixelBytes"/> bytes of rows.</summary>
    private static byte[] Bmp(int width, int height, int pixelBytes, byte fill = 0)
    {
        var bytes = new byte[54 + pixelBytes];
        bytes[0] = (byte)'B';
        bytes[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(2), bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(28), 24);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(34), pixelBytes);
        bytes.AsSpan(54).Fill(fill);
        return bytes;
    }

    /// <summary>A PNG signature and header chunk claiming an RGBA image, then a data chunk of two bytes.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[8 + 25 + 14];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(33), 2);
        "IDAT"u8.CopyTo(bytes.AsSpan(37));
        return bytes;
    }

    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "bmp beyond the side limit", Bmp(20_000, 20_000, 0), "more than the largest texture (16384 per side)" },
        { "bmp one pixel beyond the side limit", Bmp(16_385, 1, 49_156), "more than the largest texture" },
        { "bmp with rows missing", Bmp(4_000, 4_000, 0), "more than its 54 bytes can hold" },
        { "bmp one row short", Bmp(100, 100, 300 * 99), "can hold" },
        { "png claiming more than deflate can give", PngHeader(16_000, 16_000), "can hold" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_impossible_size_is_refused_before_decoding(string what, byte[] encoded, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => Texture2D.Decode(what, encoded));
        Assert.StartsWith("Failed to decode image '" + what + "': its header claims ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void An_image_whose_data_fits_its_header_decodes()
    {
        // Two rows of two pixels, each row padded to 8 bytes.
        var bmp = Bmp(2, 2, 16, fill: 0x80);
        var texture = Texture2D.Decode("small", bmp);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.FromBytes(0x80, 0x80, 0x80, 0xFF), texture.GetPixel(1, 1));

        // The last row may come without its padding.
        var unpadded = Bmp(3, 2, 12 + 9);
        Assert.Equal(3, Texture2D.Decode("unpadded", unpadded).Width);
    }
}
