using Launcher;

namespace Engine.Desktop.Tests;

/// <summary>The client's flow in the real window against the development hosts: the update screen, then the loading screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class BootWindowTests
{
    private static readonly DeviceProfile Screen = DeviceProfile.Full("boot", 1280, 720, 96f);

    // The bar: 880 x 24 centred at the bottom, 60 units up; its ends lie at x 200 and 1080.
    private const int BarLeft = 200, BarWidth = 880, BarY = 60;
    private static readonly Color Fill = Color.FromBytes(0xF4, 0xC0, 0x60), Track = Color.FromBytes(0x1E, 0x25, 0x3A);

    [Fact]
    public void The_update_screen_and_then_the_loading_screen_with_its_bar_are_drawn()
    {
        var options = LauncherOptions.Parse([]) with { Profile = Screen, Frames = 900 };
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        using ClientLaunch launch = BootLauncher.Prepare(options, data, TestPaths.NewTempFolder());
        using DesktopHost host = BootLauncher.CreateWindow(options, launch, readDeviceInput: false);
        host.Runtime.ApplicationInfo.RunInBackground = true;
        Texture2D? update = null, loading = null;
        float loadingValue = 0;
        bool started = false;
        host.FrameEnded += h =>
        {
            started |= SceneObject.Find("StartScreen")?.FindChild("Login") is { ActiveInHierarchy: true };
            if (update is null && SceneObject.FindComponent<CheckUpdateScreen>(true) is { _bg.Texture: not null })
                update = h.Renderer.CaptureLastFrame();
            if (loading is null && SceneObject.FindComponent<GameSceneManager>(true) is { sliderProgress: { } bar, labelProgress.Text.Length: > 0 }
                && bar.Value is > 0.25f and < 0.95f && bar.MaxValue == 1)
            {
                loading = h.Renderer.CaptureLastFrame();
                loadingValue = bar.Value;
            }
            if (started && update is not null && loading is not null) h.Runtime.RequestQuit();
        };
        host.Run();

        Assert.True(started, "the scripts' start screen is shown");
        Assert.NotNull(update);
        Assert.NotNull(loading);
        Pixels.Save(update, "boot-update-screen.png");
        Pixels.Save(loading, "boot-loading-screen.png");

        // The update screen: the loading background (not the dark placeholder) and the empty bar's track.
        Assert.False(Pixels.Near(Pixels.At(update, 40, 400), Color.FromBytes(0x0B, 0x0F, 0x1A), 12), "the background picture is drawn");
        Pixels.AssertColor(update, BarLeft + BarWidth / 2, BarY, Track, tolerance: 40);
        Assert.True(Pixels.Count(Pixels.Ink(update, new Rect(340, 560, 600, 100), threshold: 200)) > 500, "the title is drawn");

        // The loading screen: the bar filled to its value, the rest still the track, the label above it.
        int filledTo = BarLeft + (int)(BarWidth * loadingValue);
        Pixels.AssertColor(loading, BarLeft + (filledTo - BarLeft) / 2, BarY, Fill, tolerance: 60);
        Pixels.AssertColor(loading, filledTo + (BarLeft + BarWidth - filledTo) / 2, BarY, Track, tolerance: 40);
        Assert.True(Pixels.Count(Pixels.Ink(loading, new Rect(340, 82, 600, 36), threshold: 200)) > 200, "the progress label is drawn");
    }
}
