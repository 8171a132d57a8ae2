using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;

namespace Bench.Desktop;

/// <summary>
/// One frame of 1,000 UI elements (500 icons from one atlas texture and 500 labels, side by side in a
/// grid) drawn by the desktop renderer: one draw call per item (baseline), batching in list order
/// (icon, label, icon, ...), and batching after the engine's reordering of non-overlapping items, which
/// runs every frame as the frame builder does. Needs a display (run under xvfb-run).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class UiDrawBench
{
    private const int Width = 1280, Height = 720, Columns = 20, Rows = 25;
    private BenchWindow? _window;
    private DesktopRenderer? _renderer;
    private readonly RenderFrame _frame = new();
    private readonly RenderFrame _ordered = new();
    private Texture2D? _atlas;

    [GlobalSetup]
    public void Setup()
    {
        _renderer = new DesktopRenderer();
        _window = new BenchWindow(Width, Height);
        _window.Open(_renderer);
        _atlas = Texture2D.Solid(64, 64, Color.White, "atlas");
        DrawList list = _frame.NextPass(null).Items;
        DrawList ordered = _ordered.NextPass(null).Items;
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                float x = col * 64f, y = Height - 8 - row * 28f;
                // Each icon takes a different cell of the atlas, as sprites of one atlas do.
                var uv = new Rect((col % 4) * 0.25f, (row % 4) * 0.25f, 0.25f, 0.25f);
                list.AddRect(_atlas, new Rect(x + 2, y - 22, 20, 20), uv, new Color(0.8f, 0.9f, 1f), null);
                string label = "#" + (row * Columns + col);
                list.AddText(null, 12, label, new Vector2(x + 26, y - 4), Color.White, null, _renderer.Measurer.MeasureWidth(null, 12, label));
            }
        foreach (DrawItem item in list.Items) ordered.Add(item);
        Console.WriteLine("// Elements: " + list.Count + "; draw calls per frame: one per item " + Draw(true, false)
            + ", batched in list order " + Draw(false, false) + ", batched reordered " + Draw(false, true));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer?.Dispose();
        _window?.Dispose();
    }

    private int Draw(bool separately, bool reorder)
    {
        _renderer!.DrawItemsSeparately = separately;
        if (reorder) _ordered.GetPass(0).Items.OrderForBatching();
        _renderer.DrawFrame(reorder ? _ordered : _frame, Width, Height);
        _renderer.WaitForGpu();
        return _renderer.LastFrameDrawCalls;
    }

    [Benchmark(Baseline = true)]
    public int OneDrawCallPerItem() => Draw(separately: true, reorder: false);

    [Benchmark]
    public int BatchedInListOrder() => Draw(separately: false, reorder: false);

    [Benchmark]
    public int BatchedReordered() => Draw(separately: false, reorder: true);
}
