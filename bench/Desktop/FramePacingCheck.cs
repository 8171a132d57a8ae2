using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Bench.Desktop;

/// <summary>
/// Measures how steadily a real window keeps its frame rate and what the frames and the waits between them cost:
/// a screen of 300 icons and labels at <c>TargetFrameRate</c> for a number of frames, once moving (one label
/// counts the frames, so every frame is drawn and shown) and once still (nothing new to draw), then the
/// intervals between frames (median, 90th and 99th percentile, worst), the frames a second, and the CPU of the
/// main thread (the loop and the wait) and of the whole process (a software renderer's threads included).
/// Needs a display: <c>xvfb-run -a dotnet run -c Release --project bench -- --frame-pacing [frames] [rate]</c>.
/// Timing figures, not a pass or fail: they depend on the machine and its load.
/// </summary>
internal static class FramePacingCheck
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 10 ? f : 600;
        int rate = args.Length > 2 && int.TryParse(args[2], out int r) ? r : 60;
        Measure(frames, rate, moving: true);
        Measure(frames, rate, moving: false);
        return 0;
    }

    private static void Measure(int frames, int rate, bool moving)
    {
        var settings = new DesktopSettings
        {
            Title = "frame pacing",
            Profile = DeviceProfile.Full("pacing", 1280, 720, 96f),
            WindowSize = (1280, 720),
            MaxFrames = frames,
            AllowResizing = false,
            ReadDeviceInput = false,
        };
        string data = Path.Combine(Path.GetTempPath(), "frame-pacing-" + Environment.ProcessId);
        using DesktopHost host = DesktopHost.Create(settings, b => new EngineOptions
        {
            Renderer = b.Renderer, Audio = b.Audio, Screen = b.Screen, PersistentDataPath = data, DataPath = data,
        });
        host.Runtime.ApplicationInfo.TargetFrameRate = rate;
        host.Runtime.ApplicationInfo.RunInBackground = true;
        TextLabel? counter = null;
        host.WindowOpened += _ => counter = BuildScreen();

        var stamps = new long[frames];
        TimeSpan processStart = TimeSpan.Zero, threadStart = TimeSpan.Zero, threadEnd = TimeSpan.Zero;
        long wallStart = 0, wallEnd = 0;
        int drawn = 0, repeated = 0;
        // The first frames warm up (shaders, glyph atlases, the display's check); the measure starts after them.
        int warmUp = Math.Min(60, frames / 4);
        host.FrameEnded += h =>
        {
            int i = h.FramesRun - 1;
            if (i < 0 || i >= frames) return;
            stamps[i] = Stopwatch.GetTimestamp();
            if (moving && counter is not null) counter.Text = "frame " + i;
            if (i == warmUp)
            {
                processStart = Process.GetCurrentProcess().TotalProcessorTime;
                threadStart = ThreadCpu();
                wallStart = stamps[i];
            }
            if (i == frames - 1)
            {
                drawn = h.Renderer.FramesDrawn;
                repeated = h.Renderer.FramesRepeated;
                threadEnd = ThreadCpu();
                wallEnd = stamps[i];
            }
        };
        host.Run();
        TimeSpan process = Process.GetCurrentProcess().TotalProcessorTime - processStart;
        double wall = Stopwatch.GetElapsedTime(wallStart, wallEnd).TotalSeconds;

        double[] intervals = new double[frames - 1 - warmUp];
        for (int i = warmUp + 1; i < frames; i++) intervals[i - warmUp - 1] = Stopwatch.GetElapsedTime(stamps[i - 1], stamps[i]).TotalMilliseconds;
        Array.Sort(intervals);
        double P(double q) => intervals[Math.Min(intervals.Length - 1, (int)(q * intervals.Length))];
        Console.WriteLine((moving ? "Moving" : "Still") + $" screen at TargetFrameRate {rate} over {intervals.Length} frames ({wall:F1} s): "
            + $"{intervals.Length / wall:F1} frames a second; interval median {P(0.5):F2} ms, p90 {P(0.9):F2} ms, p99 {P(0.99):F2} ms, worst {intervals[^1]:F2} ms");
        Console.WriteLine($"CPU: main thread {(threadEnd - threadStart).TotalSeconds / wall * 100:F1}% of a core, "
            + $"whole process {process.TotalSeconds / wall * 100:F1}% (the renderer's threads included); "
            + $"frames drawn {drawn}, not drawn again {repeated}");
    }

    private static TextLabel BuildScreen()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 300; i++)
        {
            float x = i % 15 * 85f, y = 700 - i / 15 * 34f;
            Element(canvas, x, y - 30, 28, 28).AddComponent<Image>().Color = new Color(0.4f + i % 5 * 0.1f, 0.6f, 0.9f);
            Element(canvas, x + 30, y - 30, 54, 28).AddComponent<TextLabel>().Text = "item " + i;
        }
        return Element(canvas, 1100, 10, 170, 30).AddComponent<TextLabel>();
    }

    private static SceneObject Element(SceneObject parent, float x, float y, float width, float height)
    {
        var obj = new SceneObject("e");
        obj.SetParent(parent);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        return obj;
    }

    /// <summary>CPU time of the calling thread (Linux: /proc/thread-self/stat, in clock ticks of 10 ms); zero elsewhere.</summary>
    private static TimeSpan ThreadCpu()
    {
        if (!OperatingSystem.IsLinux()) return TimeSpan.Zero;
        string stat = File.ReadAllText("/proc/thread-self/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, utime and stime are fields 14 and 15.
        long ticks = long.Parse(fields[11]) + long.Parse(fields[12]);
        return TimeSpan.FromMilliseconds(ticks * 10);
    }
}
