using Assets.UI;

namespace Assets.Tests.UI;

public class ByteFormatterTests
{
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1L, "1 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1025L, "1 KB")]                  // 1.0009...: no trailing zeros
    [InlineData(1048575L, "1024 KB")]            // just under a MB rounds up within KB
    [InlineData(1572864L, "1.5 MB")]
    [InlineData(3145728L, "3 MB")]
    [InlineData(1288490189L, "1.2 GB")]
    [InlineData(5368709120L, "5 GB")]
    [InlineData(-1536L, "-1.5 KB")]
    [InlineData(long.MaxValue, "8589934592 GB")]
    public void Counts_are_written_in_the_largest_unit_they_reach_with_up_to_two_decimals(long bytes, string expected) =>
        Assert.Equal(expected, ByteFormatter.Format(bytes));

    [Fact]
    public void The_text_does_not_depend_on_the_thread_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("1.5 MB", ByteFormatter.Format(1572864L));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}
