using System.Text;

namespace Client.Tests.Util;

public class Crc32Tests
{
    private static readonly byte[] Check = Encoding.ASCII.GetBytes("123456789");

    [Theory]
    [InlineData(Utils.kDefaultSeed, 0xCBF43926u)]
    [InlineData(0u, 0xD202D277u)]
    public void Check_value_of_the_nine_digits(uint seed, uint expected) =>
        Assert.Equal(expected, Utils.ComputeCrc32(Check, seed, Utils.kDefaultPolynomial));

    [Theory]
    [InlineData(Utils.kDefaultSeed, 0u)]
    [InlineData(0u, 0xFFFFFFFFu)]
    public void Empty_range_is_complement_of_seed(uint seed, uint expected)
    {
        Assert.Equal(expected, Utils.ComputeCrc32([], seed, Utils.kDefaultPolynomial));
        Assert.Equal(expected, Utils.ComputeCrc32(Check, Check.Length, seed, Utils.kDefaultPolynomial));
        Assert.Equal(expected, Utils.ComputeCrc32(Check, 3, 0, seed, Utils.kDefaultPolynomial));
    }

    [Fact]
    public void Offset_and_length_select_the_range()
    {
        byte[] padded = [0xAA, 0xBB, .. Check, 0xCC];
        Assert.Equal(0xCBF43926u, Utils.ComputeCrc32(padded, 2, Check.Length, Utils.kDefaultSeed, Utils.kDefaultPolynomial));
        Assert.Equal(Utils.ComputeCrc32(padded[2..], Utils.kDefaultSeed, Utils.kDefaultPolynomial),
            Utils.ComputeCrc32(padded, 2, Utils.kDefaultSeed, Utils.kDefaultPolynomial));
    }

    // Lengths around the 8-byte groups of the fast path, at odd offsets, against the plain byte loop.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 7)]
    [InlineData(3, 8)]
    [InlineData(5, 15)]
    [InlineData(0, 16)]
    [InlineData(7, 17)]
    [InlineData(1, 1000)]
    public void Fast_path_matches_byte_loop(int offset, int length)
    {
        var data = new byte[offset + length + 3];
        new Random(offset * 31 + length).NextBytes(data);
        foreach (uint seed in new[] { Utils.kDefaultSeed, 0u, 0x12345678u })
        {
            Assert.Equal(ReferenceCrc(data, offset, length, seed, Utils.kDefaultPolynomial),
                Utils.ComputeCrc32(data, offset, length, seed, Utils.kDefaultPolynomial));
        }
    }

    [Fact]
    public void Other_polynomial_is_stable_across_calls()
    {
        const uint castagnoli = 0x82F63B78u;
        uint first = Utils.ComputeCrc32(Check, Utils.kDefaultSeed, castagnoli);
        Assert.Equal(0xE3069283u, first);
        Assert.Equal(first, Utils.ComputeCrc32(Check, Utils.kDefaultSeed, castagnoli));
        Assert.Equal(0xCBF43926u, Utils.ComputeCrc32(Check, Utils.kDefaultSeed, Utils.kDefaultPolynomial));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, -1)]
    [InlineData(5, 5)]
    [InlineData(10, 0)]
    public void Range_outside_the_buffer_is_rejected(int offset, int length) =>
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            Utils.ComputeCrc32(Check, offset, length, Utils.kDefaultSeed, Utils.kDefaultPolynomial));

    [Fact]
    public void Header_check_passes_and_points_at_data()
    {
        byte[] buffer = [0xFF, 0xFF, 0xFF, 0xFF, 0x26, 0x39, 0xF4, 0xCB, .. Check];
        Assert.True(Utils.CheckCrc32(buffer, out int curPos));
        Assert.Equal(8, curPos);
        Assert.True(Utils.CheckCrc32(buffer));
    }

    [Fact]
    public void Header_check_uses_the_stored_seed()
    {
        byte[] buffer = [0, 0, 0, 0, 0x77, 0xD2, 0x02, 0xD2, .. Check];
        Assert.True(Utils.CheckCrc32(buffer));
    }

    [Fact]
    public void Header_check_fails_for_any_changed_data_byte()
    {
        byte[] good = [0xFF, 0xFF, 0xFF, 0xFF, 0x26, 0x39, 0xF4, 0xCB, .. Check];
        for (int i = 8; i < good.Length; i++)
        {
            byte[] bad = (byte[])good.Clone();
            bad[i] ^= 0x01;
            Assert.False(Utils.CheckCrc32(bad), $"byte {i} changed");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Buffer_shorter_than_the_header_fails_the_check(int length)
    {
        Assert.False(Utils.CheckCrc32(new byte[length], out int curPos));
        Assert.Equal(8, curPos);
    }

    [Fact]
    public void Default_table_is_safe_to_build_from_many_threads()
    {
        using var start = new Barrier(8);
        var results = new uint[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait(TimeSpan.FromSeconds(30));
            results[i] = Utils.ComputeCrc32(Check, Utils.kDefaultSeed, Utils.kDefaultPolynomial);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.All(results, r => Assert.Equal(0xCBF43926u, r));
    }

    private static uint ReferenceCrc(byte[] data, int offset, int length, uint seed, uint polynomial)
    {
        uint h = seed;
        for (int i = offset; i < offset + length; i++)
        {
            h ^= data[i];
            for (int bit = 0; bit < 8; bit++)
                h = (h & 1) != 0 ? (h >> 1) ^ polynomial : h >> 1;
        }
        return ~h;
    }
}
