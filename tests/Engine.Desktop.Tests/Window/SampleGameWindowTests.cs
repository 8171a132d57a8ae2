using System.Numerics;
using Launcher;

namespace Engine.Desktop.Tests;

/// <summary>
/// The sample game in the real window against the launcher's development hosts, played by mouse: the start
/// screen's "登录", the SDK stand-in's login dialog, the server list, the lobby, and the play area it leads to
/// (its first visit, with the tutorial). Each screen is kept.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleGameWindowTests
{
    private static readonly DeviceProfile Screen = SampleGameFlow.Screen;
    private static readonly Vector2 LoginButton = SampleGameFlow.LoginButton;
    private static readonly Vector2 DialogLogin = SampleGameFlow.DialogLogin;
    private static readonly Vector2 FirstServer = SampleGameFlow.FirstServer;
    private static readonly Vector2 PlayButton = SampleGameFlow.PlayButton;
    private static readonly Color DialogPanel = Color.FromBytes(0x22, 0x32, 0x4A);

    private enum Step { Start, Dialog, Servers, Lobby, PlayArea, Done }

    [Fact]
    public void Start_screen_login_dialog_server_list_lobby_and_play_area_are_played_by_mouse_and_drawn()
    {
        var options = LauncherOptions.Parse([]) with { Profile = Screen, Frames = 2400 };
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        using ClientLaunch launch = BootLauncher.Prepare(options, data, TestPaths.NewTempFolder());
        using DesktopHost host = BootLauncher.CreateWindow(options, launch, readDeviceInput: false);
        host.Runtime.ApplicationInfo.RunInBackground = true;
        var shots = new Dictionary<Step, Texture2D>();
        Step step = Step.Start;
        int settle = 0, release = 0;
        string? room = null;

        // Waits a few frames once the screen of `step` is up (so it is drawn), keeps it, then clicks `at`.
        void Shoot(DesktopHost h, bool ready, Vector2? at, Step next)
        {
            if (!ready) { settle = 0; return; }
            if (++settle < 4) return;
            shots[step] = h.Renderer.CaptureLastFrame()!;
            settle = 0;
            if (at is { } point)
            {
                h.Runtime.Input.SetPointer(point);
                h.Runtime.Input.SetButton(0, true);
                release = 2;
            }
            step = next;
        }

        void OnFrame(DesktopHost h)
        {
            if (release > 0 && --release == 0) h.Runtime.Input.SetButton(0, false);
            if (release > 0) return;
            var native = (DesktopNativeSide)h.Runtime.Native!;
            switch (step)
            {
                case Step.Start: Shoot(h, Shown("StartScreen", "Login") is not null, LoginButton, Step.Dialog); break;
                case Step.Dialog: Shoot(h, native.OpenDialog is { IsOpen: true }, DialogLogin, Step.Servers); break;
                case Step.Servers: Shoot(h, Shown("StartScreen", "Servers/List/Viewport/Content/Server1") is not null, FirstServer, Step.Lobby); break;
                case Step.Lobby:
                    room ??= Shown("Lobby", "Top/Room")?.GetComponent<TextLabel>() is { Text.Length: > 0 } label ? label.Text : null;
                    Shoot(h, Shown("Lobby", "Players/List")?.GetComponent<TextLabel>() is { Text.Length: > 0 }, PlayButton, Step.PlayArea);
                    break;
                case Step.PlayArea:
                    Shoot(h, Shown("City", "Map/Guide") is not null, null, Step.Done);
                    if (step == Step.Done) h.Runtime.RequestQuit();
                    break;
            }
        }

        List<string> errors;
        // The screens reached are kept even when the run fails, to show where it stopped.
        try { errors = WindowRun.Drive(host, OnFrame); }
        finally { foreach (var (shot, frame) in shots) Pixels.Save(frame, "sample-game-" + shot.ToString().ToLowerInvariant() + ".png"); }
        Assert.True(step == Step.Done, "the play area was reached by mouse; stopped at " + step);
        Assert.Empty(errors);

        // The dialog over the start screen; the lobby names the room and the player.
        Pixels.AssertColor(shots[Step.Dialog], 380, 300, DialogPanel, tolerance: 8);
        Assert.Equal("星火营地", room);
        Assert.True(Pixels.Count(Pixels.Ink(shots[Step.Lobby], new Rect(24, 660, 300, 50), threshold: 180)) > 60, "the room's name is drawn");
    }

    private static SceneObject? Shown(string window, string path) => SampleGameFlow.Shown(window, path);
}
