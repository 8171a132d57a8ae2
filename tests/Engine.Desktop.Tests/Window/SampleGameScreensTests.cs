using System.Numerics;
using Launcher;

namespace Engine.Desktop.Tests;

/// <summary>
/// The sample game on every built-in device profile: one client per profile walks by mouse through its screens
/// (start, login dialog, server list, lobby with a chat line, shop, settings, console, play area with the
/// tutorial), keeps each screen as "screens-PROFILE-SCREEN.png" and checks its layout on each.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleGameScreensTests
{
    public static TheoryData<string> Profiles()
    {
        var data = new TheoryData<string>();
        foreach (DeviceProfile p in DeviceProfile.BuiltIn) data.Add(p.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Every_screen_of_the_sample_holds_its_layout_on_the_profile(string profile)
    {
        var (reached, problems, errors) = Walk(DeviceProfile.Find(profile)!, breakLayout: null);
        Assert.True(reached == Walkthrough.Count, $"the walk reached every screen; stopped before {Walkthrough[Math.Min(reached, Walkthrough.Count - 1)].Name}");
        Assert.True(errors.Count == 0, "the log's errors:\n" + string.Join("\n", errors));
        Assert.True(problems.Count == 0, "the layout's faults:\n" + string.Join("\n", problems));
    }

    public enum Breakage { ButtonOnButton, StretchedBackground, WidthMatchedCanvas, NoSafeArea }

    /// <summary>The check is not blind: each way of breaking the start screen's layout is named.</summary>
    [Theory]
    [InlineData(Breakage.ButtonOnButton, "tablet", "StartScreen/Restart", " overlaps ")]
    [InlineData(Breakage.StretchedBackground, "tablet", "StartScreen/Background", ": RawImage drawn at aspect ")]
    [InlineData(Breakage.WidthMatchedCanvas, "phone-notch", "StartScreen/Login", " sticks out of UIRoot/StartScreen/Panel")]
    [InlineData(Breakage.NoSafeArea, "phone-notch", "StartScreen/Version", " leaves the safe area ")]
    public void A_broken_layout_fails_the_check(Breakage breakage, string profile, string element, string fault)
    {
        var (_, problems, _) = Walk(DeviceProfile.Find(profile)!, breakLayout: () =>
        {
            SceneObject start = SceneObject.Find("StartScreen")!;
            switch (breakage)
            {
                case Breakage.ButtonOnButton:
                    start.FindChild("Restart")!.RectTransform!.AnchoredPosition = start.FindChild("Login")!.RectTransform!.AnchoredPosition + new Vector2(40, 10);
                    break;
                case Breakage.StretchedBackground:
                    start.FindChild("Background")!.GetComponent<RawImage>()!.Aspect = RawImageAspect.Stretch;
                    break;
                case Breakage.WidthMatchedCanvas:
                    var scaler = SceneObject.Find("UIRoot")!.GetComponent<CanvasScaler>()!;
                    scaler.MatchMode = ScreenMatchMode.MatchWidthOrHeight;
                    scaler.MatchWidthOrHeight = 0f;
                    break;
                case Breakage.NoSafeArea:
                    start.GetComponent<SafeAreaFitter>()!.Enabled = false;
                    start.RectTransform!.AnchorMin = Vector2.Zero;
                    start.RectTransform.AnchorMax = Vector2.One;
                    break;
            }
        }, stopAfter: 1, keptAs: "broken-" + breakage);
        Assert.True(problems.Any(p => p.Contains(element, StringComparison.Ordinal) && p.Contains(fault, StringComparison.Ordinal)),
            $"\"{element}\" with \"{fault}\" is named among:\n" + string.Join("\n", problems));
    }

    private sealed record Stage(string Name, Func<DesktopNativeSide, bool> Ready, Action<Driver> Leave);

    // Each screen, how it is known to be up, and how the player leaves it for the next.
    private static readonly List<Stage> Walkthrough =
    [
        new("start", _ => SampleGameFlow.Shown("StartScreen", "Login") is not null && SceneObject.Find("LoadingUI") is null,
            d => d.Click(SampleGameFlow.Shown("StartScreen", "Login"))),
        new("login-dialog", n => n.OpenDialog is { IsOpen: true },
            d => d.Click(d.Native.OpenDialog!.ButtonOf(d.Native.OpenDialog.Choices[0])!.SceneObject)),
        new("servers", _ => SampleGameFlow.Shown("StartScreen", "Servers/List/Viewport/Content/Server1") is not null,
            d => d.Click(SampleGameFlow.Shown("StartScreen", "Servers/List/Viewport/Content/Server1"))),
        new("", _ => SampleGameFlow.Shown("Lobby", "Players/List")?.GetComponent<TextLabel>() is { Text.Length: > 0 }, d =>
        {
            SampleGameFlow.Shown("Lobby", "Chat/Input")!.GetComponent<TextInput>()!.Text = "大家好，今晚一起去营地吗？";
            d.Click(SampleGameFlow.Shown("Lobby", "Chat/Send"));
        }),
        new("lobby", _ => SampleGameFlow.Shown("Lobby", "Chat/Messages/Viewport/Content") is { } rows && rows.Children.Count(r => r.ActiveInHierarchy) > 0,
            d => d.Click(SampleGameFlow.Shown("Lobby", "Buttons/Shop"))),
        new("shop", _ => SampleGameFlow.Shown("Lobby", "Shop/Panel") is not null,
            d => d.Click(SampleGameFlow.Shown("Lobby", "Shop/Panel/Close"))),
        new("", _ => SampleGameFlow.Shown("Lobby", "Shop") is null,
            d => d.Click(SampleGameFlow.Shown("Lobby", "Buttons/Settings"))),
        new("settings", _ => SceneObject.Find("UIRoot/Settings/Panel") is not null,
            d => d.Click(SceneObject.Find("UIRoot/Settings/Panel/Console"))),
        new("console", _ => SceneObject.Find("ConsoleBar/Bar/Close") is not null,
            d => d.Click(SceneObject.Find("ConsoleBar/Bar/Close"))),
        new("", _ => SceneObject.Find("ConsoleBar") is null,
            d => d.Click(SceneObject.Find("UIRoot/Settings/Panel/Close"))),
        new("", _ => SceneObject.Find("UIRoot/Settings") is null,
            d => d.Click(SampleGameFlow.Shown("Lobby", "Buttons/Play"))),
        new("play-area", _ => SampleGameFlow.Shown("City", "Map/Guide") is not null, _ => { }),
    ];

    /// <summary>Presses and releases the mouse over objects, a few frames apart as a player would.</summary>
    private sealed class Driver(DesktopHost host)
    {
        public int Release;

        public DesktopNativeSide Native => (DesktopNativeSide)host.Runtime.Native!;

        public void Click(SceneObject? target)
        {
            Assert.NotNull(target);
            host.Runtime.Input.SetPointer(CentreOnScreen(target));
            host.Runtime.Input.SetButton(0, true);
            Release = 2;
        }

        private static Vector2 CentreOnScreen(SceneObject obj)
        {
            Camera? camera = null;
            for (SceneObject? o = obj; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) camera = c.RenderCamera;
            Vector3[] corners = obj.RectTransform!.GetWorldCorners();
            return (RectGeometry.WorldToScreenPoint(camera, corners[0]) + RectGeometry.WorldToScreenPoint(camera, corners[2])) * 0.5f;
        }
    }

    // Walks the screens on the profile (up to `stopAfter` stages), checking and keeping each named one. Returns how
    // many stages were left, the layout's faults ("screen: fault") and the log's errors.
    private static (int Reached, List<string> Problems, List<string> Errors) Walk(DeviceProfile profile, Action? breakLayout, int stopAfter = int.MaxValue, string keptAs = "screens")
    {
        var options = LauncherOptions.Parse([]) with { Profile = profile, Frames = 4000 };
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        using ClientLaunch launch = BootLauncher.Prepare(options, data, TestPaths.NewTempFolder());
        using DesktopHost host = BootLauncher.CreateWindow(options, launch, readDeviceInput: false);
        host.Runtime.ApplicationInfo.RunInBackground = true;
        var driver = new Driver(host);
        var problems = new List<string>();
        var shots = new List<(string Name, Texture2D Frame)>();
        int stage = 0, settle = 0;

        void OnFrame(DesktopHost h)
        {
            if (driver.Release > 0 && --driver.Release == 0) h.Runtime.Input.SetButton(0, false);
            if (driver.Release > 0) return;
            if (stage >= Walkthrough.Count || stage >= stopAfter) { h.Runtime.RequestQuit(); return; }
            Stage s = Walkthrough[stage];
            if (!s.Ready(driver.Native)) { settle = 0; return; }
            if (stage == 0) breakLayout?.Invoke();
            // A few frames once the screen is up, so its layout and pictures have settled and are drawn.
            if (++settle < 6) return;
            settle = 0;
            if (s.Name.Length > 0)
            {
                shots.Add((s.Name, h.Renderer.CaptureLastFrame()!));
                foreach (string p in LayoutCheck.Run(h.Runtime)) problems.Add(s.Name + ": " + p);
            }
            s.Leave(driver);
            stage++;
        }

        List<string> errors;
        // The screens reached are kept even when the walk fails, to show where it stopped.
        try { errors = WindowRun.Drive(host, OnFrame); }
        finally { foreach (var (name, frame) in shots) Pixels.Save(frame, $"{keptAs}-{profile.Name}-{name}.png"); }
        return (stage, problems, errors);
    }
}
