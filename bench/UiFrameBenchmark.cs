using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Headless frame cost of a canvas with 1,000 UI elements (500 images, 500 labels) against an empty
/// scene's frame, with and without an event system hit-testing the pointer each frame.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private EngineRuntime? _runtime;

    /// <summary>A tidy grid of cells (icon beside label), or a pile where every element overlaps its neighbours.</summary>
    [Params(false, true)]
    public bool Overlapping { get; set; }
    private FakeClock? _clock;

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetupEmpty() => _runtime = NewRuntime();

    [GlobalSetup(Target = nameof(Canvas1000Elements))]
    public void SetupUi()
    {
        _runtime = NewRuntime();
        BuildScene(Overlapping);
        Report();
    }

    [GlobalSetup(Target = nameof(Canvas1000ElementsWithPointer))]
    public void SetupUiWithPointer()
    {
        _runtime = NewRuntime();
        BuildScene(Overlapping);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _runtime.Input.SetPointer(new Vector2(640, 360));
        Report();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        _runtime = null;
    }

    [Benchmark(Baseline = true)]
    public void EmptyScene() => Frame();

    [Benchmark]
    public void Canvas1000Elements() => Frame();

    [Benchmark]
    public void Canvas1000ElementsWithPointer() => Frame();

    private void Frame()
    {
        _clock!.AdvanceSeconds(1.0 / 60);
        _runtime!.RunFrame();
    }

    private EngineRuntime NewRuntime()
    {
        Log.ConsoleOutput = false;
        _clock = new FakeClock();
        string folder = Path.Combine(Path.GetTempPath(), "ui-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = new EngineRuntime(new EngineOptions { Clock = _clock, PersistentDataPath = folder, DataPath = folder });
        runtime.RunFrame();
        return runtime;
    }

    // 500 cells of an icon with a label: icon and label alternate texture and font, as a list does.
    private static void BuildScene(bool overlapping)
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>().ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        Sprite icon = Sprite.FromTexture(Texture2D.Solid(32, 32, Color.White, "atlas"), new Vector4(4, 4, 4, 4));
        for (int i = 0; i < 500; i++)
        {
            var row = new SceneObject("Icon" + i);
            row.SetParent(root);
            RectTransform rt = row.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = overlapping ? new Vector2(120, 24) : new Vector2(24, 24);
            rt.AnchoredPosition = overlapping ? new Vector2(i % 10 * 80, i / 10 * 12) : new Vector2(i % 20 * 64, i / 20 * 28);
            var image = row.AddComponent<Image>();
            image.Sprite = icon;
            image.ImageType = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;

            var labelObj = new SceneObject("Label");
            labelObj.SetParent(row);
            RectTransform lrt = labelObj.AddComponent<RectTransform>();
            lrt.AnchorMin = Vector2.Zero;
            lrt.AnchorMax = overlapping ? Vector2.One : Vector2.UnitY;
            lrt.Pivot = Vector2.Zero;
            lrt.SizeDelta = overlapping ? Vector2.Zero : new Vector2(36, 0);
            lrt.AnchoredPosition = overlapping ? Vector2.Zero : new Vector2(26, 0);
            var label = labelObj.AddComponent<TextLabel>();
            label.Text = overlapping ? "Item " + i + " 物品" : "#" + i;
            label.FontSize = 12;
            label.Alignment = TextAlignment.MiddleLeft;
        }
    }

    private void Report()
    {
        Frame();
        var renderer = (HeadlessRenderer)_runtime!.Renderer;
        int items = 0;
        for (int i = 0; i < renderer.LastFrame.PassCount; i++) items += renderer.LastFrame.GetPass(i).Items.Count;
        Console.WriteLine("// Headless frame: " + items + " draw items, " + renderer.LastFrameDrawCalls + " batches");
    }
}
