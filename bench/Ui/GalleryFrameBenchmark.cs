using System.Numerics;
using Assets;
using BenchmarkDotNet.Attributes;
using Engine;
using Launcher;

namespace Bench;

/// <summary>
/// Headless frame cost of the UI gallery scene (the installed copy the launcher's build makes: its
/// scene and bundles under Data/), once its tutorial is done and it has settled: standing still, and with
/// the pointer sweeping over it (hover tints, hit tests), against an empty scene's frame.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class GalleryFrameBenchmark
{
    private EngineRuntime? _runtime;
    private AssetPackage? _package;
    private FakeClock? _clock;
    private string? _folder;
    private int _sweep;

    [GlobalSetup(Target = nameof(EmptyScene))]
    public void SetupEmpty() => _runtime = NewRuntime(null);

    [GlobalSetup(Targets = [nameof(GalleryStill), nameof(GalleryPointerSweep)])]
    public void SetupGallery()
    {
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        _package = new AssetPackage(new AssetPackageSettings { InstalledPath = Path.Combine(data, "Bundles") });
        _runtime = NewRuntime(data);
        _package.Initialize(VerifyMode.Size);
        ComponentTypes.RegisterAssembly(typeof(GalleryController).Assembly);
        ComponentTypes.RegisterAssembly(typeof(ComplexButton).Assembly);
        Operation load = Scenes.LoadAsync("Gallery");
        for (int i = 0; i < 10 && !load.IsDone; i++) Frame();
        if (!load.Succeeded) throw new InvalidOperationException("Failed to load the gallery: " + load.Error);
        // Past the tutorial (ten presses outside its hole open it up) and a few seconds of play, so pools and caches are warm.
        for (int i = 0; i < 3; i++) Frame();
        for (int i = 0; i < 10; i++)
        {
            _runtime!.Input.SetPointer(new Vector2(60, 60));
            _runtime.Input.SetButton(0, true);
            Frame();
            _runtime.Input.SetButton(0, false);
            Frame();
        }
        for (int i = 0; i < 300; i++) GalleryPointerSweep();
        var renderer = (HeadlessRenderer)_runtime!.Renderer;
        int items = 0;
        for (int i = 0; i < renderer.LastFrame.PassCount; i++) items += renderer.LastFrame.GetPass(i).Items.Count;
        GalleryController gallery = SceneObject.Find("Canvas")!.GetComponent<GalleryController>()!;
        Console.WriteLine("// Gallery frame: " + items + " draw items, " + renderer.LastFrameDrawCalls + " batches, tutorial done: " + gallery.TutorialDone);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime?.Dispose();
        _runtime = null;
        _package?.Dispose();
        _package = null;
        if (_folder is not null && Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void EmptyScene() => Frame();

    [Benchmark]
    public void GalleryStill() => Frame();

    [Benchmark]
    public void GalleryPointerSweep()
    {
        // Across the screen and back in 240 frames, over every panel.
        int step = _sweep++ % 240;
        float x = step < 120 ? step * 10.6f : (240 - step) * 10.6f;
        _runtime!.Input.SetPointer(new Vector2(10 + x, 120 + (step % 60) * 8f));
        Frame();
    }

    private void Frame()
    {
        _clock!.AdvanceSeconds(1.0 / 60);
        _runtime!.RunFrame();
    }

    private EngineRuntime NewRuntime(string? data)
    {
        Log.ConsoleOutput = false;
        _clock = new FakeClock();
        _folder = Path.Combine(Path.GetTempPath(), "gallery-bench-" + Guid.NewGuid().ToString("N"));
        var runtime = new EngineRuntime(new EngineOptions
        {
            Clock = _clock,
            PersistentDataPath = _folder,
            DataPath = data ?? _folder,
            Assets = _package,
        });
        runtime.RunFrame();
        return runtime;
    }
}
