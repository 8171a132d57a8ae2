namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class HostTests
{
    [Fact]
    public void The_frame_limit_ends_the_run_with_a_quit_that_behaviours_hear()
    {
        var quits = 0;
        var frames = 0;
        WindowRun run = WindowRun.Start(64, 48, frames: 4, setup: host =>
        {
            var probe = new SceneObject("probe").AddComponent<Probe>();
            probe.Quit = () => quits++;
            probe.Frame = () => frames++;
        });
        Assert.Equal(4, run.Frames.Count);
        Assert.Equal(4, frames);
        Assert.Equal(1, quits);
    }

    [Fact]
    public void A_quit_asked_by_the_game_closes_the_window_after_that_frame()
    {
        WindowRun run = WindowRun.Start(64, 48, frames: 1000, afterFrame: (host, frame) =>
        {
            if (frame == 1) host.Runtime.RequestQuit();
        });
        Assert.Equal(3, run.Frames.Count); // the request made after frame 1 is handled at the end of frame 2
    }

    [Fact]
    public void Closing_the_window_runs_one_more_frame_that_quits()
    {
        if (!OperatingSystem.IsLinux()) return;
        var quits = 0;
        int closedAt = -1;
        WindowRun run = WindowRun.Start(64, 48, frames: 1000, setup: host => new SceneObject("probe").AddComponent<Probe>().Quit = () => quits++,
            afterFrame: (host, frame) =>
            {
                if (frame != 1) return;
                closedAt = frame;
                SdlEvents.PostQuit();
            });
        Assert.Equal(1, quits);
        Assert.InRange(run.Frames.Count, closedAt + 2, closedAt + 3);
    }

    [Fact]
    public void A_runtime_drawn_by_another_renderer_is_refused()
    {
        using var runtime = new EngineRuntime(new EngineOptions { PersistentDataPath = TestPaths.NewTempFolder() });
        var ex = Assert.Throws<ArgumentException>(() => new DesktopHost(runtime));
        Assert.StartsWith("Failed to open window 'GameHost': the runtime draws with HeadlessRenderer", ex.Message);
    }

    [Fact]
    public void Before_the_window_opens_frames_are_built_but_not_drawn()
    {
        using var renderer = new DesktopRenderer();
        using var runtime = new EngineRuntime(new EngineOptions { Renderer = renderer, PersistentDataPath = TestPaths.NewTempFolder() });
        new SceneObject("camera").AddComponent<Camera>();
        runtime.RunFrame();
        Assert.Equal(1, renderer.LastFrame.PassCount);
        Assert.Null(renderer.CaptureLastFrame());
        Assert.Equal(0, renderer.LastFrameDrawCalls);
    }

    [Fact]
    public void Captured_frames_encode_as_png_that_decodes_to_the_same_pixels()
    {
        WindowRun run = WindowRun.Start(40, 30, (_, f) => f.NextPass(null).Items.AddRect(null, new Rect(5, 5, 10, 10), new Rect(0, 0, 1, 1), Color.Red, null));
        byte[] png = PngEncoder.Encode(run.Last);
        Texture2D decoded = Texture2D.Decode("capture.png", png);
        Assert.Equal((40, 30), (decoded.Width, decoded.Height));
        Assert.Equal(run.Last.Pixels, decoded.Pixels);
    }

    private sealed class Probe : Behaviour
    {
        public Action? Quit;
        public Action? Frame;

        protected override void OnUpdate() => Frame?.Invoke();

        protected override void OnQuit() => Quit?.Invoke();
    }
}
