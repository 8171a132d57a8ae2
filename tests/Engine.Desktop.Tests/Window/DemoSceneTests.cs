using System.Numerics;
using Launcher;

namespace Engine.Desktop.Tests;

/// <summary>The launcher's demo scene in the real window, driven by scripted pointer input.</summary>
[Collection(WindowCollection.Name)]
public sealed class DemoSceneTests
{
    // The scene is laid out for 1280x720; on that screen one canvas unit is one pixel.
    private static readonly DeviceProfile Screen = DeviceProfile.Full("demo", 1280, 720, 96f);
    private static readonly Vector2 ButtonCentre = new(640, 160);
    private static readonly Rect SliderTrack = new(332, 236, 616, 28); // the handle area: the slider less half a handle each side

    [Fact]
    public void The_demo_scene_draws_its_picture_and_text_and_answers_the_pointer()
    {
        var options = LauncherOptions.Parse([]) with { Profile = Screen, Frames = 14 };
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        using DesktopHost host = DemoLauncher.CreateHost(options, data, TestPaths.NewTempFolder(), readDeviceInput: false);
        host.Runtime.ApplicationInfo.RunInBackground = true;
        var frames = new List<Texture2D>();
        var labels = new List<string>();
        void OnFrame(DesktopHost h)
        {
            frames.Add(h.Renderer.CaptureLastFrame()!);
            labels.Add(SceneObject.Find("DemoCanvas/Loading")?.GetComponent<TextLabel>()?.Text ?? "");
            InputState input = h.Runtime.Input;
            // Frames 0-1 load and settle; 3-4 click the button; 7-8 press and release on the slider at a quarter.
            switch (frames.Count)
            {
                case 3: Press(input, ButtonCentre); break;
                case 4: Release(input); break;
                case 7: Press(input, new Vector2(SliderTrack.X + SliderTrack.Width * 0.25f, SliderTrack.Center.Y)); break;
                case 8: Release(input); break;
            }
        }
        List<string> errors = WindowRun.Drive(host, OnFrame);

        Assert.Empty(errors);
        Assert.Equal(14, frames.Count);
        Texture2D settled = frames[2];
        Pixels.Save(settled, "demo-scene.png");
        Pixels.Save(frames[^1], "demo-scene-after-input.png");
        Assert.Equal((1280, 720), (settled.Width, settled.Height));

        // The picture: 512x256 centred 130 units above the middle, its four quadrants and the white disc.
        Pixels.AssertColor(settled, 512, 554, Color.FromBytes(0xE8, 0x55, 0x3F), tolerance: 10);
        Pixels.AssertColor(settled, 768, 554, Color.FromBytes(0x3F, 0xA9, 0xE8), tolerance: 10);
        Pixels.AssertColor(settled, 512, 426, Color.FromBytes(0x5F, 0xD0, 0x68), tolerance: 10);
        Pixels.AssertColor(settled, 768, 426, Color.FromBytes(0xF2, 0xC7, 0x44), tolerance: 10);
        Pixels.AssertColor(settled, 640, 490, Color.White, tolerance: 10);
        Pixels.AssertColor(settled, 380, 490, Color.FromBytes(0x1B, 0x24, 0x36));  // just left of it: the camera's clear colour

        // The text: white ink across the middle of its line, about as wide as the font measures it.
        float width = host.Renderer.Measurer.MeasureWidth(null, 30, "正在加载所需资源    50.0%");
        bool[,] ink = Pixels.Ink(settled, new Rect(190, 288, 900, 44), threshold: 160);
        Assert.True(Pixels.Count(ink) > 800, "too little ink: " + Pixels.Count(ink));
        var (left, right) = InkSpan(ink);
        Assert.InRange(right - left, width - 12, width + 4);
        Assert.InRange((left + right) / 2f, 450 - 10, 450 + 10); // centred in the 900-wide label

        // The button adds ten percent; a press on the slider's track moves it there.
        Assert.Equal(DemoController.TextFor(0.5f), labels[2]);
        Assert.Equal(DemoController.TextFor(0.6f), labels[4]);
        Assert.Equal(DemoController.TextFor(0.25f), labels[^1]);
        Pixels.AssertColor(frames[^1], (int)(SliderTrack.X + SliderTrack.Width * 0.1f), (int)SliderTrack.Center.Y, Color.FromBytes(0x4F, 0xC3, 0xF7));
        Pixels.AssertColor(frames[^1], (int)(SliderTrack.X + SliderTrack.Width * 0.5f), (int)SliderTrack.Center.Y, Color.FromBytes(0x3A, 0x47, 0x63));
    }

    private static void Press(InputState input, Vector2 at)
    {
        input.SetPointer(at);
        input.SetButton(0, true);
    }

    private static void Release(InputState input) => input.SetButton(0, false);

    private static (int Left, int Right) InkSpan(bool[,] ink)
    {
        int left = int.MaxValue, right = -1;
        for (int x = 0; x < ink.GetLength(0); x++)
            for (int y = 0; y < ink.GetLength(1); y++)
                if (ink[x, y]) { left = Math.Min(left, x); right = Math.Max(right, x); }
        return (left, right + 1);
    }
}
