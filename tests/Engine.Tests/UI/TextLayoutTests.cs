using Engine;

namespace Engine.Tests.UI;

public class TextLayoutTests
{
    // Fixed metrics at size 10: Latin 5 px, CJK 10 px a character, 12 px a line.
    private static List<TextLine> Lay(string text, float width, bool wrap = true, TextAlignment alignment = TextAlignment.UpperLeft, float height = 1000, VerticalOverflow overflow = VerticalOverflow.Overflow)
    {
        var lines = new List<TextLine>();
        TextLayout.Build(FixedTextMeasurer.Instance, null, 10, text, new Rect(0, 0, width, height), alignment, wrap, overflow, 1f, lines);
        return lines;
    }

    [Theory]
    [InlineData("hello world foo", 50, "hello|world foo")]
    [InlineData("hello world", 55, "hello world")]                     // exactly fits
    [InlineData("one  two   three", 40, "one  two|three")]               // spaces inside a line stay, at a wrap they go
    [InlineData("abcdefghijklmnop", 50, "abcdefghij|klmnop")]           // a word longer than the line breaks by characters
    [InlineData("你好世界再见", 35, "你好世|界再见")]                   // CJK breaks before any character
    [InlineData("你好。世界", 20, "你|好。|世界")]                      // a full stop never starts a line
    [InlineData("Hi 你好", 25, "Hi 你|好")]
    [InlineData("a\n\nb", 50, "a||b")]                                 // an empty line keeps its place
    [InlineData("line\r\nnext", 50, "line|next")]
    [InlineData("x", 2, "x")]                                          // at least one character per line
    [InlineData("  indented words", 50, "  indented|words")]
    public void Wraps_latin_by_word_and_cjk_by_character(string text, float width, string expected)
    {
        Assert.Equal(expected, string.Join("|", Lay(text, width).Select(l => l.Text)));
    }

    [Fact]
    public void Without_wrapping_only_line_breaks_start_lines_and_widths_are_measured()
    {
        List<TextLine> lines = Lay("hello world foo\n你好", 20, wrap: false);
        Assert.Equal(["hello world foo", "你好"], lines.Select(l => l.Text));
        Assert.Equal([75f, 20f], lines.Select(l => l.Width));
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, -50, 30)]
    [InlineData(TextAlignment.UpperCenter, -10, 30)]
    [InlineData(TextAlignment.UpperRight, 30, 30)]
    [InlineData(TextAlignment.MiddleLeft, -50, 6)]
    [InlineData(TextAlignment.MiddleCenter, -10, 6)]
    [InlineData(TextAlignment.LowerRight, 30, -18)]
    public void Alignment_places_the_block_in_the_rect(TextAlignment alignment, float x, float top)
    {
        var lines = new List<TextLine>();
        TextLayout.Build(FixedTextMeasurer.Instance, null, 10, "abcd", new Rect(-50, -30, 100, 60), alignment, true, VerticalOverflow.Overflow, 1f, lines);
        TextLine line = Assert.Single(lines);
        Assert.Equal(x, line.X, 3);
        Assert.Equal(top, line.Top, 3);
    }

    [Fact]
    public void Truncate_keeps_only_whole_lines_and_centres_what_it_keeps()
    {
        List<TextLine> lines = Lay("a\nb\nc\nd\ne\nf", 50, height: 60, overflow: VerticalOverflow.Truncate, alignment: TextAlignment.MiddleLeft);
        Assert.Equal(["a", "b", "c", "d", "e"], lines.Select(l => l.Text));
        Assert.Equal(60f, lines[0].Top, 3);
        Assert.Equal(12f, lines[4].Top, 3);
        Assert.Empty(Lay("a", 50, height: 5, overflow: VerticalOverflow.Truncate));
    }

    [Fact]
    public void A_label_draws_its_lines_scaled_by_the_canvas_and_keeps_its_layout_while_unchanged()
    {
        using var engine = new HeadlessEngine();
        engine.Runtime.Screen.SetSize(800, 600);
        Canvas canvas = UiTree.Canvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var label = UiTree.Element(canvas.SceneObject, "Label", 10, 10, 50, 30).AddComponent<TextLabel>();
        label.Text = "hello world";
        label.FontSize = 10;
        label.Color = Color.Red;

        engine.Step();
        DrawItem[] items = engine.OverlayItems().ToArray();
        Assert.Equal(["hello", "world"], items.Select(i => i.Text));
        Assert.All(items, i => Assert.Equal(20f, i.FontSize, 3));
        RectTransformMathTests.AssertNear(new(20, 80), items[0].Position);   // top-left of the rect, in pixels
        RectTransformMathTests.AssertNear(new(20, 56), items[1].Position);
        Assert.Equal(Color.Red, items[0].Color);

        IReadOnlyList<TextLine> before = label.GetLines();
        engine.Step();
        Assert.Same(before[0].Text, label.GetLines()[0].Text);   // not laid out again
        label.Text = "hello";
        Assert.Single(label.GetLines());
        label.Text = "a\nb\nc";
        Assert.Equal(36f, label.GetPreferredHeight(), 3);
    }
}
