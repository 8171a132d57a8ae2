using Engine;

namespace Engine.Tests.UI;

/// <summary>
/// Text from a player or a server may be built to be slow: parsing, wrapping and a label's layout cost time
/// in proportion to its length, whatever it holds.
/// </summary>
public class TextCostTests
{
    /// <summary>Fixed metrics that count the characters they are asked to measure: the work of a layout.</summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        public long Characters;

        public float MeasureWidth(Font? font, float size, ReadOnlySpan<char> text)
        {
            Characters += text.Length;
            return FixedTextMeasurer.Instance.MeasureWidth(font, size, text);
        }

        public float LineHeight(Font? font, float size) => FixedTextMeasurer.Instance.LineHeight(font, size);
    }

    private static string Repeat(string unit, int length)
    {
        var text = new System.Text.StringBuilder(length + unit.Length);
        while (text.Length < length) text.Append(unit);
        return text.ToString(0, length);
    }

    public static TheoryData<string, string, float> Paragraphs() => new()
    {
        // name, repeated unit, line width (fixed metrics at size 10: 5 px a letter, 10 px a CJK character)
        { "letters without a space", "abcdefghij", 200f },
        { "CJK without a space", "你好世界再见", 200f },
        { "full-width commas, which never start a line", "，", 200f },
        { "surrogate pairs", "\U00020000", 200f },
        { "short words", "ab ", 200f },
        { "words as long as a line", new string('w', 40) + " ", 200f },
        { "short words on a very wide line", "ab ", 100_000f },
        { "CJK on a very wide line", "你好", 100_000f },
        { "runs of spaces", "x" + new string(' ', 300), 200f },
    };

    [Theory]
    [MemberData(nameof(Paragraphs))]
    public void Wrapping_measures_each_character_a_bounded_number_of_times(string name, string unit, float width)
    {
        const int Length = 1 << 18;
        string text = Repeat(unit, Length);
        var measurer = new CountingMeasurer();
        var lines = new List<TextLine>();
        TextLayout.Build(measurer, null, 10, text, new Rect(0, 0, width, 100), TextAlignment.UpperLeft, true, VerticalOverflow.Overflow, 1f, lines);
        Assert.True(measurer.Characters <= 4L * Length, $"{name}: {measurer.Characters} characters measured for {Length}");
        Assert.All(lines, l => Assert.True(l.Width <= width + 1e-3f || l.Text.Length <= 2, $"{name}: a line of {l.Width} px"));
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines.Select(l => l.Text)).Replace(" ", ""));
    }

    public static TheoryData<string, Func<int, string>> HostileSources() => new()
    {
        { "'<' only", n => new string('<', n) },
        { "'<' and one '>' at the end", n => new string('<', n - 1) + ">" },
        { "'<' and a letter", n => Repeat("<a", n) },
        { "tags never closed", n => Repeat("<link=" + new string('x', 200), n) },
        { "colours never closed", n => Repeat("<color=#FFFFFF>x", n) },
        { "noparse never closed", n => Repeat("<noparse>", n) },
        { "noparse closed", n => Repeat("<noparse><b></noparse>", n) },
        { "almost a closer", n => "<noparse>" + Repeat("</noparse", n) },
    };

    // The parser's scans look at each character a bounded number of times, whatever the text holds: a scan
    // that went back over the text (a cost growing with the square of its length) would count far more.
    // The time it takes is measured in bench/Ui/RichTextLayoutBench.cs.
    [Theory]
    [MemberData(nameof(HostileSources))]
    public void Parsing_looks_at_each_character_a_bounded_number_of_times(string name, Func<int, string> make)
    {
        const int Length = 1 << 18;
        string text = make(Length);
        long examined = 0;
        RichText parsed = RichText.Parse(text, RichText.DefaultMaxSize, ref examined);
        Assert.True(examined <= 3L * text.Length, $"{name}: {examined} characters looked at for {text.Length}");
        Assert.True(parsed.PlainText.Length <= text.Length, name);
    }

    public static TheoryData<bool, string> LongTexts() => new()
    {
        { false, Repeat("abcdefghij", 100_000) },
        { false, Repeat("word ", 100_000) },
        { true, Repeat("abcdefghij", 100_000) },
        { true, Repeat("<color=#FF0000>red</color> <noparse><b></noparse>", 100_000) },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void A_label_lays_out_no_more_than_its_ceiling_of_the_text(bool rich, string text)
    {
        using var engine = new HeadlessEngine();
        TextGraphic label = Label(rich, text);
        var measurer = new CountingMeasurer();
        IReadOnlyList<TextLine> lines = Lines(label, measurer);
        int shown = lines.Sum(l => l.Text.Length);
        Assert.InRange(shown, label.MaxLayoutLength * 3 / 4, label.MaxLayoutLength);
        Assert.InRange(measurer.Characters, 1, 4L * label.MaxLayoutLength);
        Assert.Equal(text, label.Text);
    }

    [Theory]
    [InlineData(false, "ab\U00020000c", 3, "ab")]        // never half of a surrogate pair
    [InlineData(false, "ab\U00020000c", 4, "ab\U00020000")]
    [InlineData(true, "<color=#FF0000>abcdef</color>", 4, "abcd")]   // the text as shown, not its tags
    [InlineData(true, "abc", 0, "")]
    [InlineData(false, "abc", -1, "")]
    public void The_ceiling_cuts_the_text_as_shown(bool rich, string text, int ceiling, string shown)
    {
        using var engine = new HeadlessEngine();
        TextGraphic label = Label(rich, text);
        label.MaxLayoutLength = ceiling;
        Assert.Equal(shown, string.Concat(Lines(label, FixedTextMeasurer.Instance).Select(l => l.Text)));
    }

    private static TextGraphic Label(bool rich, string text)
    {
        Canvas canvas = UiTree.Canvas();
        SceneObject obj = UiTree.Element(canvas.SceneObject, "Label", 0, 0, 400, 100);
        TextGraphic label = rich ? obj.AddComponent<RichTextLabel>() : obj.AddComponent<TextLabel>();
        label.FontSize = 10;
        label.Text = text;
        return label;
    }

    private static IReadOnlyList<TextLine> Lines(TextGraphic label, ITextMeasurer measurer) =>
        label is RichTextLabel rich ? rich.GetLines(measurer) : ((TextLabel)label).GetLines(measurer);
}
