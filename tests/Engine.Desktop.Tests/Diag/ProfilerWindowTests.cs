using System.Text.Json;
using Engine.Testing;
using Launcher;

namespace Engine.Desktop.Tests;

/// <summary>
/// The profiler in the sample game's window, started from the command line's options: the recording of
/// the boot is written first; then, in the play area, F9 records 300 frames of it into the trace file,
/// which is read back against the trace format, and the console opens on the summary.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProfilerWindowTests
{
    private const int TracedFrames = 300;

    [Fact]
    public void Three_hundred_frames_of_the_play_area_are_traced_and_the_console_shows_the_summary()
    {
        string folder = TestPaths.NewTempFolder();
        string trace = Path.Combine(folder, "play-area.json");
        var options = LauncherOptions.Parse(["--trace-frames", TracedFrames.ToString(), "--trace-out", trace])
            with { Profile = SampleGameFlow.Screen, Frames = 3600 };
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        using ClientLaunch launch = BootLauncher.Prepare(options, data, folder);
        using DesktopHost host = BootLauncher.CreateWindow(options, launch, readDeviceInput: false);
        host.Runtime.ApplicationInfo.RunInBackground = true;
        var written = new List<string?>();
        void OnWritten(string? path) => written.Add(path);
        ScriptProfiling.Written += OnWritten;
        int settle = 0, release = 0, pressed = -1, shown = 0, waited = 0;
        string? playAreaSummary = null;
        string last = "none", clicked = "";
        Texture2D? shot = null, stuck = null;

        void OnFrame(DesktopHost h)
        {
            InputState input = h.Runtime.Input;
            if (h.Runtime.Time.FrameCount % 200 == 0) stuck = h.Renderer.CaptureLastFrame();
            if (release > 0 && --release == 0) { input.SetButton(0, false); input.SetKey(KeyCode.F9, false); }
            if (release > 0) return;
            if (written.Count == 2)
            {
                // The recording ended: the console is open on its summary; kept once drawn.
                playAreaSummary ??= ScriptProfiling.LastSummary;
                if (++shown == 4) { shot = h.Renderer.CaptureLastFrame(); h.Runtime.RequestQuit(); }
                return;
            }
            var (screen, click) = SampleGameFlow.Current((DesktopNativeSide)h.Runtime.Native!) ?? ("", null);
            if (screen.Length > 0) last = screen;
            // A screen is clicked a few frames after it is up, and again only if it is still up a second later.
            if (screen == clicked && ++waited > 60) clicked = "";
            if (screen.Length == 0 || screen == clicked || ++settle < 4) return;
            waited = 0;
            settle = 0;
            if (click is { } point)
            {
                clicked = screen;
                input.SetPointer(point);
                input.SetButton(0, true);
                release = 2;
            }
            else if (screen == "play area" && pressed < 0 && written.Count == 1 && !ScriptProfiling.IsRecording)
            {
                // The boot's recording is written; the play area's starts with the key.
                input.SetKey(KeyCode.F9, true);
                pressed = h.Runtime.Time.FrameCount;
                release = 2;
            }
        }

        List<string> errors;
        try { errors = WindowRun.Drive(host, OnFrame); }
        finally { ScriptProfiling.Written -= OnWritten; if (shot is null && stuck is not null) Pixels.Save(stuck, "profiler-stuck.png"); }
        Assert.True(shot is not null, "the play area's recording was written and shown; written: " + written.Count + ", F9 at frame " + pressed + ", last screen: " + last + "; " + string.Join(" | ", errors));
        Pixels.Save(shot!, "profiler-console.png");
        Assert.Empty(errors);
        Assert.Equal([Path.GetFullPath(trace), Path.GetFullPath(trace)], written);

        // The file: the trace format, 300 frames with their steps, the play area's script (Game/PlayArea.lua) among the calls.
        IReadOnlyList<TraceEvent> events = ChromeTraceCheck.Read(trace);
        Assert.Equal(TracedFrames, events.Count(e => e.Category == "frame"));
        foreach (string phase in new[] { "input", "scripts", "layout", "draw" })
            Assert.Equal(TracedFrames, events.Count(e => e.Category == "phase" && e.Name == phase));
        Assert.Contains(events, e => e.Category == "lua" && e.Args?.GetProperty("file").GetString() is { } file && file == "Game/PlayArea.lua");
        Assert.Contains(events, e => e.Category == "host");
        using (JsonDocument document = JsonDocument.Parse(File.ReadAllBytes(trace)))
        {
            JsonElement first = document.RootElement.GetProperty("functions")[0];
            Assert.True(first.GetProperty("calls").GetInt64() > 0);
            Assert.True(first.GetProperty("selfUs").GetDouble() > 0);
        }

        // The console: open on the profile view, with the summary's lines drawn.
        Assert.NotNull(playAreaSummary);
        Assert.StartsWith("Profile of " + TracedFrames + " frames: ", playAreaSummary);
        Assert.Contains("Top 10 by self time", playAreaSummary);
        DrawList gui = host.Runtime.Gui.DrawList;
        var texts = Enumerable.Range(0, gui.Count).Where(i => gui[i].Kind == DrawItemKind.Text).Select(i => gui[i].Text ?? "").ToList();
        Assert.Contains(texts, t => t.StartsWith("Profile of " + TracedFrames + " frames", StringComparison.Ordinal));
        Assert.True(Pixels.Count(Pixels.Ink(shot!, new Rect(28, 400, 900, 250), threshold: 180)) > 500, "the summary is drawn");
    }
}
