using System.Text;
using LuaBinding.Json;

namespace Lua.Tests.Json;

// Expected lengths and values are what glibc's strtod gives for the same text.
public sealed class CNumberParserTests
{
    [Theory]
    [InlineData("123", 3, 123.0)]
    [InlineData("-0", 2, -0.0)]
    [InlineData("1.e5", 4, 100000.0)]
    [InlineData("-.5", 3, -0.5)]
    [InlineData("+.5", 3, 0.5)]
    [InlineData("1e", 1, 1.0)]
    [InlineData("1e+", 1, 1.0)]
    [InlineData("2.5e-3x", 6, 0.0025)]
    [InlineData("00012", 5, 12.0)]
    [InlineData("0x6.ffp1", 8, 13.9921875)]
    [InlineData("0X.8", 4, 0.5)]
    [InlineData("0x1p-1074", 9, double.Epsilon)]
    [InlineData("0x1.fffffffffffffp1023", 22, double.MaxValue)]
    [InlineData("0x", 1, 0.0)]
    [InlineData("0x.p1", 1, 0.0)]
    [InlineData("1e400", 5, double.PositiveInfinity)]
    [InlineData("1.7976931348623159e308", 22, double.PositiveInfinity)]
    [InlineData("-1e-400", 7, -0.0)]
    [InlineData("2.4703282292062328e-324", 23, double.Epsilon)]
    [InlineData("123456789012345678901234567890", 30, 1.2345678901234568e29)]
    [InlineData("0.000123", 8, 0.000123)]
    [InlineData("-88.25e1", 8, -882.5)]
    [InlineData("123456789012345.6", 17, 123456789012345.59)]
    [InlineData("1.5e22", 6, 1.5e22)]
    [InlineData("1.5e23", 6, 1.5e23)]
    [InlineData("0.1e-20", 7, 1e-21)]
    [InlineData("infinity", 8, double.PositiveInfinity)]
    [InlineData("-INFx", 4, double.NegativeInfinity)]
    [InlineData("nanx", 3, double.NaN)]
    [InlineData("nan(abc)z", 8, double.NaN)]
    [InlineData("nan(a-b)", 3, double.NaN)]
    public void Reads_the_longest_prefix_like_strtod(string text, int expectedLength, double expected)
    {
        int length = CNumberParser.Parse(Encoding.ASCII.GetBytes(text), out double value);
        Assert.Equal(expectedLength, length);
        Assert.Equal(BitConverter.DoubleToInt64Bits(expected) & (double.IsNaN(expected) ? 0 : -1),
            BitConverter.DoubleToInt64Bits(value) & (double.IsNaN(expected) ? 0 : -1));
        Assert.Equal(double.IsNaN(expected), double.IsNaN(value));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("-")]
    [InlineData("+x")]
    [InlineData("e5")]
    [InlineData("- 1")]
    public void Refuses_text_without_a_number(string text)
    {
        Assert.Equal(0, CNumberParser.Parse(Encoding.ASCII.GetBytes(text), out _));
    }
}
