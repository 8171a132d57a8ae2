namespace Client.Tests.Util;

public class FixedPointTests
{
    [Theory]
    [InlineData(1.25f, 0f, 0.5f, 2u)]   // 2.5 rounds to even
    [InlineData(1.75f, 0f, 0.5f, 4u)]   // 3.5 rounds to even
    [InlineData(1.5f, 0f, 1f, 2u)]
    [InlineData(0.5f, 0f, 1f, 0u)]
    [InlineData(-0.5f, 0f, 1f, 0u)]     // the lowest value that fits
    [InlineData(10.6f, 10f, 0.25f, 2u)]
    [InlineData(0f, 0f, 1f, 0u)]
    [InlineData(4294967040f, 0f, 1f, 4294967040u)] // largest float below 2^32
    public void Rounds_half_to_even(float number, float min, float precision, uint expected) =>
        Assert.Equal(expected, Utils.Float2Fixed(number, min, precision));

    [Theory]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(-0.51f, 0f, 1f)]
    [InlineData(4294967296f, 0f, 1f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 1f)]
    public void Out_of_range_is_an_overflow(float number, float min, float precision) =>
        Assert.Throws<OverflowException>(() => Utils.Float2Fixed(number, min, precision));

    [Theory]
    [InlineData(4u, 10f, 0.25f, 11f)]
    [InlineData(0u, -5f, 0.1f, -5f)]
    [InlineData(3u, 0f, 0.5f, 1.5f)]
    public void Unpacks_in_single_precision(uint number, float min, float precision, float expected) =>
        Assert.Equal(expected, Utils.Fixed2Float(number, min, precision));

    [Fact]
    public void Pack_and_unpack_agree_on_the_grid()
    {
        for (uint n = 0; n < 1000; n += 37)
            Assert.Equal(n, Utils.Float2Fixed(Utils.Fixed2Float(n, -20f, 0.125f), -20f, 0.125f));
    }
}
