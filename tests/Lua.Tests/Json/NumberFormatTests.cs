using System.Text;
using LuaBinding.Json;

namespace Lua.Tests.Json;

// Expected texts are what glibc's printf("%.*g") writes for the same double.
public sealed class NumberFormatTests
{
    [Theory]
    [InlineData(1.0 / 3, 14, "0.33333333333333")]
    [InlineData(1.0 / 3, 3, "0.333")]
    [InlineData(1e15, 14, "1e+15")]
    [InlineData(1e-5, 14, "1e-05")]
    [InlineData(1.234e-05, 3, "1.23e-05")]
    [InlineData(0.0001, 14, "0.0001")]
    [InlineData(-0.0, 14, "-0")]
    [InlineData(0.0, 14, "0")]
    [InlineData(9223372036854775807.0, 14, "9.2233720368548e+18")]
    [InlineData(9223372036854775807.0, 1, "9e+18")]
    [InlineData(9007199254740992.0, 14, "9.007199254741e+15")]
    [InlineData(99999999999999.0, 14, "99999999999999")]
    [InlineData(99999999999999.0, 3, "1e+14")]
    [InlineData(100000000000000.0, 14, "1e+14")]
    [InlineData(123.456, 3, "123")]
    [InlineData(123.456, 1, "1e+02")]
    [InlineData(-1234.5678, 14, "-1234.5678")]
    [InlineData(-1234.5678, 3, "-1.23e+03")]
    [InlineData(0.30000000000000004, 14, "0.3")]
    [InlineData(1e100, 14, "1e+100")]
    [InlineData(double.MaxValue, 14, "1.7976931348623e+308")]
    [InlineData(double.MaxValue, 1, "2e+308")]
    [InlineData(double.Epsilon, 14, "4.9406564584125e-324")]
    // Short decimals.
    [InlineData(1024.5, 14, "1024.5")]
    [InlineData(0.25, 3, "0.25")]
    [InlineData(-88.25, 14, "-88.25")]
    [InlineData(0.0001234, 14, "0.0001234")]
    [InlineData(98231.75, 3, "9.82e+04")]
    [InlineData(1.1, 1, "1")]
    [InlineData(123456789.0, 5, "1.2346e+08")]
    // Exact ties round to even, as printf does.
    [InlineData(123456789012345.0, 14, "1.2345678901234e+14")]
    [InlineData(12345678901234.5, 14, "12345678901234")]
    [InlineData(1.5, 1, "2")]
    [InlineData(2.5, 1, "2")]
    [InlineData(15.0, 1, "2e+01")]
    [InlineData(25.0, 1, "2e+01")]
    public void Writes_like_printf_g(double value, int precision, string expected)
    {
        Span<byte> buffer = stackalloc byte[NumberFormat.MaxLength];
        int length = NumberFormat.FormatFinite(value, precision, buffer);
        Assert.Equal(expected, Encoding.ASCII.GetString(buffer[..length]));
    }
}
