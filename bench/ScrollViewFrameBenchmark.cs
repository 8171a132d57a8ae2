using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// Headless frame cost of a masked scroll view over a list of 1,000 rows (icon and label each, laid out
/// by a vertical group with a size fitter, an event system hit-testing the pointer over the list),
/// against an empty scene's frame: standing still, and gliding (the content moves every frame).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ScrollViewFrameBenchmark
{
    private EngineRuntime? _runtime;
    private FakeClock? _clock;
    private ScrollView? _view;

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetupEmpty() => _runtime = NewRuntime();

    [GlobalSetup(Targets = [nameof(ScrollView1000ItemsStill), nameof(ScrollView1000ItemsGliding)])]
    public void SetupList()
    {
        _runtime = NewRuntime();
        _view = BuildList();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _runtime.Input.SetPointer(new Vector2(200, 300));
        for (int i = 0; i < 3; i++) Frame();
        var renderer = (HeadlessRenderer)_runtime.Renderer;
        int items = 0;
        for (int i = 0; i < renderer.LastFrame.PassCount; i++) items += renderer.LastFrame.GetPass(i).Items.Count;
        Console.WriteLine("// Scroll view frame: " + items + " draw items, " + renderer.LastFrameDrawCalls + " batches");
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
    public void ScrollView1000ItemsStill() => Frame();

    [Benchmark]
    public void ScrollView1000ItemsGliding()
    {
        // Keeps the list moving: a fresh push whenever a glide has died out at an end.
        ScrollView view = _view!;
        if (view.Velocity.Y == 0f) view.Velocity = new Vector2(0f, view.VerticalNormalizedPosition > 0.5f ? 3000f : -3000f);
        Frame();
    }

    private void Frame()
    {
        _clock!.AdvanceSeconds(1.0 / 60);
        _runtime!.RunFrame();
    }

    private EngineRuntime NewRuntime()
    {
        Log.ConsoleOutput = false;
        _clock = new FakeClock();
        string folder = Path.Combine(Path.GetTempPath(), "scroll-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = new EngineRuntime(new EngineOptions { Clock = _clock, PersistentDataPath = folder, DataPath = folder });
        runtime.RunFrame();
        return runtime;
    }

    private static ScrollView BuildList()
    {
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();

        SceneObject viewport = Element(root, "Viewport", new Vector2(400, 600));
        viewport.RectTransform!.AnchoredPosition = new Vector2(20, 20);
        viewport.AddComponent<Image>();
        viewport.AddComponent<RectMask>();
        var view = viewport.AddComponent<ScrollView>();
        view.Horizontal = false;
        view.MovementType = ScrollMovement.Clamped;

        SceneObject content = Element(viewport, "Content", new Vector2(400, 0));
        RectTransform crt = content.RectTransform!;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0, 1);
        crt.AnchoredPosition = Vector2.Zero;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 4;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        view.Content = crt;

        Sprite icon = Sprite.FromTexture(Texture2D.Solid(32, 32, Color.White, "atlas"), new Vector4(4, 4, 4, 4));
        for (int i = 0; i < 1000; i++)
        {
            SceneObject row = Element(content, "Row" + i, new Vector2(400, 40));
            var image = row.AddComponent<Image>();
            image.Sprite = icon;
            image.ImageType = ImageType.Sliced;
            SceneObject labelObj = Element(row, "Label", new Vector2(300, 40));
            labelObj.RectTransform!.AnchoredPosition = new Vector2(48, 0);
            var label = labelObj.AddComponent<TextLabel>();
            label.Text = "Item " + i + " 物品";
            label.FontSize = 16;
            label.Alignment = TextAlignment.MiddleLeft;
            label.RaycastTarget = false;
        }
        return view;
    }

    private static SceneObject Element(SceneObject parent, string name, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = size;
        return obj;
    }
}
