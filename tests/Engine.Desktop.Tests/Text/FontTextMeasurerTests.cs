namespace Engine.Desktop.Tests;

/// <summary>Layout with the bundled font's own widths: breaking sums the widths of pieces, which the font keeps additive.</summary>
public sealed class FontTextMeasurerTests
{
    public static TheoryData<string, float> Texts() => new()
    {
        { "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ", 20f },
        { "AVAVAVAWAWTaTaTo.,;:!?", 20f },
        { "正在加载所需资源，请稍候。", 32f },
        { "\U00020000\U00020001\U00020002", 24f },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_word_wider_than_its_line_breaks_into_lines_that_fit(string unit, float size)
    {
        using var fonts = FontLibrary.CreateDefault();
        var measurer = new FontTextMeasurer(fonts);
        string text = string.Concat(Enumerable.Repeat(unit, 200));
        const float Width = 173f;
        var lines = new List<TextLine>();
        TextLayout.Build(measurer, null, size, text, new Rect(0, 0, Width, 100), TextAlignment.UpperLeft, true, VerticalOverflow.Overflow, 1f, lines);
        Assert.Equal(text, string.Concat(lines.Select(l => l.Text)));
        Assert.All(lines, l => Assert.InRange(l.Width, 0.01f, Width + 1f));
        // Full lines: short of the width by less than a unit that cannot be split (a CJK character and its full stop).
        Assert.All(lines.SkipLast(1), l => Assert.True(l.Width > Width - 2 * size, $"'{l.Text}' is {l.Width} px"));
    }

    [Fact]
    public void A_character_measures_the_same_alone_and_after_the_table_is_full()
    {
        using var fonts = FontLibrary.CreateDefault();
        var measurer = new FontTextMeasurer(fonts);
        float first = measurer.MeasureWidth(null, 20, "W");
        for (int c = 0x4E00; c < 0x4E00 + 5000; c++) measurer.MeasureWidth(null, 20, ((char)c).ToString());
        Assert.Equal(first, measurer.MeasureWidth(null, 20, "W"));
        Assert.Equal(first * 2, measurer.MeasureWidth(null, 40, "W"), 1f);
    }
}
