namespace Engine.Desktop.Tests;

/// <summary>A still screen is not drawn again; any change to what it shows is.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameRepeatTests
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>A scene whose picture changes when <see cref="Change"/> is called: the centre pixel goes from red to green.</summary>
    public abstract class Still
    {
        public bool Changed { get; protected set; }
        public virtual void Setup(DesktopHost host) { }
        public abstract void Build(RenderFrame frame);
        public virtual void Change() => Changed = true;
        public override string ToString() => GetType().Name;
    }

    private sealed class QuadColour : Still
    {
        public override void Build(RenderFrame frame) => frame.NextPass(null).Items.AddRect(null, new Rect(0, 0, 40, 30), FullUv, Changed ? Color.Green : Color.Red, null);
    }

    private sealed class TexturePixels : Still
    {
        private readonly Texture2D _texture = Texture2D.Solid(2, 2, Color.Red, "still");

        public override void Build(RenderFrame frame) => frame.NextPass(null).Items.AddRect(_texture, new Rect(0, 0, 40, 30), FullUv, Color.White, null);

        public override void Change()
        {
            base.Change();
            Texture2D green = Texture2D.Solid(2, 2, Color.Green, "green");
            green.Pixels.CopyTo(_texture.Pixels, 0);
            _texture.Apply();
        }
    }

    private sealed class ClearColour : Still
    {
        private Camera? _camera;

        public override void Setup(DesktopHost host)
        {
            _camera = new SceneObject("camera").AddComponent<Camera>();
            _camera.ClearColor = Color.Red;
        }

        public override void Build(RenderFrame frame) { }

        public override void Change()
        {
            base.Change();
            _camera!.ClearColor = Color.Green;
        }
    }

    private sealed class CameraLines : Still
    {
        public override void Setup(DesktopHost host) => new SceneObject("camera").AddComponent<Camera>().ClearColor = Color.Red;

        // Lines as a camera's after-render callbacks draw them, over the camera's pass.
        public override void Build(RenderFrame frame)
        {
            if (Changed) frame.GetPass(0).Lines.Add(new System.Numerics.Vector2(0, 15), new System.Numerics.Vector2(40, 15), Color.Green, 30f);
        }
    }

    public static TheoryData<Still> Changes => [new QuadColour(), new TexturePixels(), new ClearColour(), new CameraLines()];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_screen_is_not_drawn_again_until_what_it_shows_changes(Still still)
    {
        int repeatedBeforeChange = -1;
        WindowRun run = WindowRun.Start(40, 30, frames: 8, setup: still.Setup, build: (_, f) => still.Build(f), afterFrame: (host, frame) =>
        {
            if (frame != 4) return;
            repeatedBeforeChange = host.Renderer.FramesRepeated;
            still.Change();
        });

        Assert.InRange(repeatedBeforeChange, 3, 4);     // frames 1 to 4 showed what frame 0 drew
        Pixels.AssertColor(run.Frames[4], 20, 15, Color.Red);
        Pixels.AssertColor(run.Frames[5], 20, 15, Color.Green); // the change is drawn at once
        Pixels.AssertColor(run.Last, 20, 15, Color.Green);
    }

    [Fact]
    public void The_immediate_mode_gui_is_drawn_over_a_repeated_frame_and_gone_when_it_stops()
    {
        var gui = new GuiProbe();
        WindowRun run = WindowRun.Start(40, 30, frames: 9, setup: _ => new SceneObject("gui").AddComponent<GuiBehaviour>().Probe = gui,
            build: (_, f) => f.NextPass(null).Items.AddRect(null, new Rect(0, 0, 40, 30), FullUv, Color.Red, null),
            afterFrame: (_, frame) => gui.Shown = frame is >= 3 and < 6);
        Pixels.AssertColor(run.Frames[3], 20, 15, Color.Red);
        Assert.False(Pixels.Near(Pixels.At(run.Frames[4], 20, 15), Color.Red), "the GUI's box covers the still frame");
        Pixels.AssertColor(run.Frames[7], 20, 15, Color.Red);  // and is gone with the GUI
    }

    private sealed class GuiProbe
    {
        public bool Shown;
    }

    private sealed class GuiBehaviour : Behaviour
    {
        public GuiProbe? Probe;

        protected override void OnGui()
        {
            if (Probe is { Shown: true }) Gui.Button(new Rect(0, 0, 40, 30), "");
        }
    }
}
