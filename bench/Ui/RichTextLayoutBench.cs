using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;

namespace Bench.Ui;

/// <summary>
/// What the main thread pays when a rich-text label is given a new text, measured with the bundled
/// font: a typical chat line (baseline) against hostile lines of 1 MB (all '&lt;', letters without a
/// space, short words with tags). "Show" is parse and layout through the label, as a chat row does;
/// the parse and the wrap of 1 MB are also measured on their own, outside the label's settings.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class RichTextLayoutBench
{
    private const int Megabyte = 1 << 20;
    private const string Chat = "<link=1042><color=#FFD87A>星火旅人</color></link>: anyone up for the forge run tonight? 我们八点在城门口集合 <3";

    private EngineRuntime? _runtime;
    private FontLibrary? _fonts;
    private ITextMeasurer _measurer = FixedTextMeasurer.Instance;
    private RichTextLabel _label = null!;
    private string _openings = "", _noSpaces = "", _words = "";
    private readonly List<TextLine> _lines = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleOutput = false;
        string folder = Path.Combine(Path.GetTempPath(), "richtext-bench-" + Guid.NewGuid().ToString("N"));
        _runtime = new EngineRuntime(new EngineOptions { Clock = new FakeClock(), PersistentDataPath = folder, DataPath = folder });
        _fonts = FontLibrary.CreateDefault();
        _measurer = new FontTextMeasurer(_fonts);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var row = new SceneObject("Row");
        row.SetParent(canvas);
        RectTransform rt = row.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(420, 60);
        _label = row.AddComponent<RichTextLabel>();
        _label.FontSize = 20;

        _openings = new string('<', Megabyte);
        var letters = new System.Text.StringBuilder(Megabyte);
        for (int i = 0; i < Megabyte; i++) letters.Append((char)('a' + i * 7 % 26));
        _noSpaces = letters.ToString();
        var words = new System.Text.StringBuilder(Megabyte + 64);
        while (words.Length < Megabyte) words.Append(words.Length % 5 == 0 ? "<color=#FF0000>red</color> " : "word ");
        _words = words.ToString(0, Megabyte);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fonts?.Dispose();
        _runtime?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int ShowChatLine() => Show(Chat);

    [Benchmark]
    public int ShowMegabyteOfOpenings() => Show(_openings);

    [Benchmark]
    public int ShowMegabyteWithoutSpaces() => Show(_noSpaces);

    [Benchmark]
    public int ShowMegabyteOfWords() => Show(_words);

    [Benchmark]
    public int ParseMegabyteOfOpenings() => RichText.Parse(_openings).PlainText.Length;

    [Benchmark]
    public int WrapMegabyteWithoutSpaces()
    {
        TextLayout.Build(_measurer, null, 20, _noSpaces, new Rect(0, 0, 420, 60), TextAlignment.UpperLeft, true, VerticalOverflow.Overflow, 1f, _lines);
        return _lines.Count;
    }

    // A new text is parsed and laid out again: the empty text in between makes the label forget the last one.
    private int Show(string text)
    {
        _label.Text = string.Empty;
        _label.GetLines(_measurer);
        _label.Text = text;
        return _label.GetLines(_measurer).Count;
    }
}
