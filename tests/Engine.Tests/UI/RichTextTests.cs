using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class RichTextTests
{
    [Theory]
    [InlineData("plain", "plain", 0)]
    [InlineData("a <color=#FF0000>red</color> b", "a red b", 0)]
    [InlineData("<size=30>big</size><color=#00FF0080>half</color>", "bighalf", 0)]
    [InlineData("<link=item_7>sword</link> and <link=\"npc 2\">guard</link>", "sword and guard", 2)]
    [InlineData("<b>bold</b> <i>", "<b>bold</b> <i>", 0)]
    [InlineData("</color>unmatched</size></link>", "</color>unmatched</size></link>", 0)]
    [InlineData("<color=red>x</color>", "<color=red>x</color>", 0)]
    [InlineData("<size=-3>x</size> <size=big>", "<size=-3>x</size> <size=big>", 0)]
    [InlineData("1 < 2 > 0 <", "1 < 2 > 0 <", 0)]
    [InlineData("<link=>empty</link>", "<link=>empty</link>", 0)]
    [InlineData("<link=a><link=b>x</link></link>", "<link=b>x</link>", 1)]   // links do not nest
    [InlineData("<link=a<b>x</link>", "<link=a<b>x</link>", 0)]              // a tag holds no '<'
    [InlineData("<noparse><color=#FF0000>x</color> <link=a>y</link></noparse>", "<color=#FF0000>x</color> <link=a>y</link>", 0)]
    [InlineData("a<noparse><b></color>", "a<b></color>", 0)]                   // open to the end of the text
    [InlineData("<noparse><noparse>x</noparse></noparse>", "<noparse>x</noparse>", 0)]   // the first closer closes
    [InlineData("</noparse>x<noparse>", "</noparse>x", 0)]
    [InlineData("<noparse></noparse><link=a>b</link>", "b", 1)]
    [InlineData("<noparse>1 < 2</noparse> > 0", "1 < 2 > 0", 0)]
    [InlineData("<NoParse><b></NoParse>", "<NoParse><b></NoParse>", 0)]         // tag names are as written
    public void Known_tags_are_taken_out_and_anything_else_stays_text(string source, string plain, int links)
    {
        RichText rich = RichText.Parse(source);
        Assert.Equal(plain, rich.PlainText);
        Assert.Equal(links, rich.LinkIds.Count);
        Assert.Equal(plain.Length, rich.Spans.Sum(s => s.Length));
    }

    [Fact]
    public void Spans_carry_nested_colour_size_and_link()
    {
        RichText rich = RichText.Parse("a<color=#FF0000>b<size=30>c<link=id>d</link></size>e</color>f");
        Assert.Equal("abcdef", rich.PlainText);
        Assert.Equal(new RichSpan(0, 1, null, null, -1), rich.Spans[0]);
        Assert.Equal(new RichSpan(1, 1, Color.Red, null, -1), rich.Spans[1]);
        Assert.Equal(new RichSpan(2, 1, Color.Red, 30f, -1), rich.Spans[2]);
        Assert.Equal(new RichSpan(3, 1, Color.Red, 30f, 0), rich.Spans[3]);
        Assert.Equal(new RichSpan(4, 1, Color.Red, null, -1), rich.Spans[4]);
        Assert.Equal(new RichSpan(5, 1, null, null, -1), rich.Spans[5]);
        Assert.Equal("id", rich.LinkIds[0]);
    }

    [Fact]
    public void A_noparse_section_keeps_the_style_around_it()
    {
        RichText rich = RichText.Parse("<color=#FF0000>a<noparse></color>b</noparse>c</color>d");
        Assert.Equal("a</color>bcd", rich.PlainText);
        Assert.Equal(new RichSpan(0, 11, Color.Red, null, -1), rich.Spans[0]);
        Assert.Equal(new RichSpan(11, 1, null, null, -1), rich.Spans[1]);
    }

    [Theory]
    [InlineData("<size=10000>x", 96f, 96f)]
    [InlineData("<size=3.4e38>x", 96f, 96f)]
    [InlineData("<size=0.01>x", 96f, 1f)]
    [InlineData("<size=30.6>x", 96f, 31f)]
    [InlineData("<size=50>x", 40f, 40f)]
    [InlineData("<size=50>x", 40.7f, 40f)]
    [InlineData("<size=50>x", float.NaN, 1f)]
    [InlineData("<size=50>x", -5f, 1f)]
    public void A_size_is_a_whole_number_within_one_and_the_ceiling(string source, float ceiling, float size)
    {
        Assert.Equal(size, RichText.Parse(source, ceiling).Spans[0].Size);
    }

    [Theory]
    [InlineData(RichText.MaxTagLength - 5, 1)]
    [InlineData(RichText.MaxTagLength - 4, 0)]
    public void A_tag_longer_than_the_ceiling_stays_text(int idLength, int links)
    {
        string source = "<link=" + new string('i', idLength) + ">x</link>";   // the tag is "link=" and the ID
        RichText rich = RichText.Parse(source);
        Assert.Equal(links, rich.LinkIds.Count);
        Assert.Equal(links == 1 ? "x" : source, rich.PlainText);
    }

    public static TheoryData<string> HostileTexts()
    {
        var data = new TheoryData<string>
        {
            "", "plain", "<", ">", "</", "<<<>>>", "<b>", "<color=#FF0000>red</color>", "<link=x>go</link>", "</link></size></color>",
            "<noparse>", "</noparse>", "<noparse></noparse>", "</noparse></noparse>", "a</noparse><link=x>b</link>",
            "</noparse</noparse>>", "<</noparse>>", "</</noparse>noparse>", "noparse>", "x<noparse", "</noparse>\n</noparse>\n",
            "<size=10000>huge", "<noparse>a</noparse><size=5>b", "</noparse><noparse></noparse><noparse>",
        };
        // Random mixes of the closer's own characters and tag pieces, where a seam could go wrong.
        var random = new Random(22);
        string[] pieces = ["<", "/", ">", "n", "o", "p", "a", "r", "s", "e", "noparse", "</noparse>", "<noparse>", "<color=#FF0000>", "</color>", "<link=a>", "x"];
        for (int c = 0; c < 40; c++) data.Add(string.Concat(Enumerable.Range(0, random.Next(1, 24)).Select(_ => pieces[random.Next(pieces.Length)])));
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Escaped_text_shows_as_written_and_leaves_the_tags_around_it_alone(string text)
    {
        RichText alone = RichText.Parse(RichTextLabel.Escape(text));
        Assert.Equal(text, alone.PlainText);
        Assert.Empty(alone.LinkIds);
        Assert.All(alone.Spans, s => Assert.Equal(((Color?)null, (float?)null, -1), (s.Color, s.Size, s.Link)));

        RichText framed = RichText.Parse("<link=who><color=#FF0000>" + RichTextLabel.Escape(text) + "</color></link> <size=20>ok</size>");
        Assert.Equal(text + " ok", framed.PlainText);
        Assert.Equal(["who"], framed.LinkIds);
        for (int i = 0; i < text.Length; i++) Assert.Equal(((Color?)Color.Red, 0), (framed.Spans[framed.SpanAt(i)].Color, framed.Spans[framed.SpanAt(i)].Link));
        Assert.Equal(20f, framed.Spans[framed.SpanAt(text.Length + 1)].Size);

        // Nor can it finish a tag the text before it left open.
        Assert.Empty(RichText.Parse("<link=" + RichTextLabel.Escape(text + ">") + "x</link>").LinkIds);
    }

    private static RichTextLabel Label(string text)
    {
        Canvas canvas = UiTree.Canvas();
        var label = UiTree.Element(canvas.SceneObject, "Label", 0, 0, 200, 100).AddComponent<RichTextLabel>();
        label.FontSize = 20;   // fixed metrics: 10 px a character, 24 px a line
        label.Text = text;
        return label;
    }

    private const string Links = "Go <link=a>here</link> or <link=b>there</link>, <color=#FF0000>red</color> <link=c>third</link>";

    // Line 1 (y 76..100): "Go here or there," with "here" at x 30..70 and "there" at 110..160;
    // line 2 (y 52..76): "red third" with "third" at x 40..90.
    [Theory]
    [InlineData(35f, 90f, 0)]
    [InlineData(69f, 77f, 0)]
    [InlineData(115f, 90f, 1)]
    [InlineData(50f, 60f, 2)]
    [InlineData(10f, 90f, -1)]    // plain text
    [InlineData(80f, 90f, -1)]    // between links
    [InlineData(15f, 60f, -1)]    // coloured, no link
    [InlineData(250f, 90f, -1)]   // right of the label
    [InlineData(35f, 20f, -1)]    // below the lines
    public void The_link_under_a_screen_point(float x, float y, int expected)
    {
        using var engine = new HeadlessEngine();
        RichTextLabel label = Label(Links);
        engine.Step();
        Assert.Equal(expected, label.FindLinkAt(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(570f, 180f, 0)]    // "here": canvas x 30..70, y 76..100, twice as large on screen from x 500
    [InlineData(740f, 180f, 1)]    // "there": canvas x 110..160
    [InlineData(35f, 90f, -1)]     // the canvas position, but outside the camera's half of the screen
    [InlineData(590f, 120f, 2)]    // "third" on line 2: canvas x 40..90, y 52..76
    public void Links_on_a_camera_canvas_are_found_through_its_camera(float x, float y, int expected)
    {
        using var engine = new HeadlessEngine();
        engine.Runtime.Screen.SetSize(1000, 500);
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        Canvas canvas = UiTree.Canvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.Camera = camera;
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var label = UiTree.Element(canvas.SceneObject, "Label", 0, 0, 200, 100).AddComponent<RichTextLabel>();
        label.FontSize = 20;
        label.Text = Links;
        engine.Step();
        Assert.Equal(expected, label.FindLinkAt(new Vector2(x, y), camera));
    }

    [Fact]
    public void Styled_pieces_draw_as_their_own_items_with_their_colour_and_size()
    {
        using var engine = new HeadlessEngine();
        RichTextLabel label = Label("ab<size=40>CD</size><color=#0000FF>ef</color>");
        engine.Step();
        DrawItem[] items = engine.OverlayItems().ToArray();
        Assert.Equal(new[] { "ab", "CD", "ef" }, items.Select(i => i.Text));
        Assert.Equal(new[] { 0f, 20f, 60f }, items.Select(i => i.Position.X));   // 2 x 10 px, then 2 x 20 px
        Assert.Equal(40f, items[1].FontSize);
        Assert.Equal(Color.Blue, items[2].Color);
        Assert.Equal(Color.White, items[0].Color);
        Assert.Equal(-1, label.FindLinkAt(new Vector2(5, 95)));
    }

    [Theory]
    [InlineData("<size=10000>hello there</size>", null, "<size=96>hello there</size>")]   // the default ceiling
    [InlineData("<size=10000>hello there</size>", 30f, "<size=30>hello there</size>")]
    [InlineData("a<size=1e30>b</size>c", 40f, "a<size=40>b</size>c")]
    public void A_size_tag_lays_out_as_the_labels_ceiling_at_most(string text, float? ceiling, string same)
    {
        using var engine = new HeadlessEngine();
        RichTextLabel label = Label(same);
        if (ceiling is { } c) label.MaxTagSize = c;
        var expected = label.GetLines().ToArray();
        label.Text = text;
        Assert.Equal(expected, label.GetLines());
        Assert.InRange(expected.Length, 1, 6);
    }

    [Fact]
    public void A_bigger_span_wraps_sooner()
    {
        using var engine = new HeadlessEngine();
        RichTextLabel label = Label("aaaa bbbb <size=40>cccccc</size>");   // 40 + 10 + 40 + 10 + 120 px
        Assert.Equal(new[] { "aaaa bbbb", "cccccc" }, label.GetLines().Select(l => l.Text));
        label.Text = "aaaa bbbb cccccc";
        Assert.Single(label.GetLines());
    }
}
