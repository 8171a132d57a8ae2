using System.Numerics;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class TextTests
{
    private const string Loading = "正在加载所需资源    50.0%";
    private const float Size = 32f;
    private static readonly Color Ink = new(0.2f, 1f, 0.4f);

    [Fact]
    public void Chinese_text_is_drawn_with_real_glyphs_in_the_measured_box()
    {
        float width = 0f, lineHeight = 0f;
        string[] singles = ["正", "在", "加", "载", "资", "源"];
        WindowRun run = WindowRun.Start(640, 200, (_, f) =>
        {
            DrawList list = f.NextPass(null).Items;
            list.AddText(null, Size, Loading, new Vector2(20, 180), Ink, null);
            for (int i = 0; i < singles.Length; i++) list.AddText(null, Size, singles[i], new Vector2(20 + i * 60, 80), Ink, null);
        }, setup: host =>
        {
            width = host.Renderer.Measurer.MeasureWidth(null, Size, Loading);
            lineHeight = host.Renderer.Measurer.LineHeight(null, Size);
        });
        Texture2D frame = run.Last;
        Pixels.Save(frame, "text-chinese.png");

        // Layout and drawing use the same font: ink stays inside the measured line box.
        Assert.InRange(width, Size * 8, Size * 16);
        Assert.InRange(lineHeight, Size * 0.9f, Size * 1.6f);
        bool[,] line = Pixels.Ink(frame, new Rect(20, 180 - lineHeight, (int)width, lineHeight));
        Assert.True(Pixels.Count(line) > 400, "too little ink in the line: " + Pixels.Count(line));
        bool[,] right = Pixels.Ink(frame, new Rect(22 + (int)width, 180 - lineHeight, 640 - 24 - (int)width, lineHeight));
        Assert.Equal(0, Pixels.Count(right));

        // Ink is the text's colour.
        var (r, g, b) = BrightestIn(frame, new Rect(20, 180 - lineHeight, width, lineHeight));
        Assert.True(Pixels.Near((r, g, b), Ink, 12), $"brightest ink pixel {(r, g, b)}");

        // A missing glyph would be the same box (or nothing) for every character; real glyphs all differ.
        var glyphs = singles.Select((_, i) => Pixels.Ink(frame, new Rect(20 + i * 60, 80 - lineHeight, 50, lineHeight))).ToArray();
        foreach (bool[,] glyph in glyphs) Assert.True(Pixels.Count(glyph) > 60, "a glyph without ink");
        for (int i = 0; i < glyphs.Length; i++)
            for (int j = i + 1; j < glyphs.Length; j++)
                Assert.True(Difference(glyphs[i], glyphs[j]) > 40, $"'{singles[i]}' and '{singles[j]}' look the same");
    }

    [Fact]
    public void Text_of_an_unreadable_font_falls_back_to_the_default_font_with_one_error()
    {
        var broken = new Font("broken", [1, 2, 3, 4]);
        WindowRun run = WindowRun.Start(200, 80, (_, f) => f.NextPass(null).Items.AddText(broken, 24, "Hi 你好", new Vector2(10, 70), Color.White, null));
        Assert.True(Pixels.Count(Pixels.Ink(run.Last, new Rect(0, 0, 200, 80))) > 50);
        Assert.Single(run.Log, l => l.Contains("Failed to load font 'broken'"));
    }

    [Fact]
    public void Damaged_fonts_that_pass_the_check_draw_without_harm()
    {
        const int perFrame = 40;
        Font[] fonts = FontDataCheckTests.Mutants(600).Where(Accepted).Take(240).Select((data, i) => new Font("mutant " + i, data)).ToArray();
        int frames = fonts.Length / perFrame + 1;
        WindowRun run = WindowRun.Start(320, 240, (frame, f) =>
        {
            var items = f.NextPass(null).Items;
            for (int i = frame * perFrame; i < Math.Min(fonts.Length, (frame + 1) * perFrame); i++)
                items.AddText(fonts[i], 12 + i % 40, FontFixtures.Text, new Vector2(i % 8 * 40, 20 + i % 5 * 40), Color.White, null);
        }, frames: frames, afterFrame: (_, frame) =>
        {
            for (int i = frame * perFrame; i < Math.Min(fonts.Length, (frame + 1) * perFrame); i++) EngineObject.Destroy(fonts[i]);
        });
        Assert.Equal(frames, run.Frames.Count);

        static bool Accepted(byte[] data)
        {
            try
            {
                FontDataCheck.Validate(data);
                return true;
            }
            catch (InvalidDataException)
            {
                return false;
            }
        }
    }

    private static (byte, byte, byte) BrightestIn(Texture2D frame, Rect area)
    {
        (byte, byte, byte) best = (0, 0, 0);
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                var p = Pixels.At(frame, x, y);
                if (p.G > best.Item2) best = p;
            }
        return best;
    }

    private static int Difference(bool[,] a, bool[,] b)
    {
        int n = 0;
        for (int x = 0; x < a.GetLength(0); x++)
            for (int y = 0; y < a.GetLength(1); y++)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }
}
