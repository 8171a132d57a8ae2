using Engine.Testing;
using Launcher;

namespace Engine.Desktop.Tests;

/// <summary>
/// The script debugger in the sample game's window, in development mode, driven by an independent
/// debug adapter client: a breakpoint in the lobby script stops the game when the Play button is
/// clicked; the client reads the stack, steps into App.Show, reads a local and a host object's
/// property, steps, evaluates and holds the game a while; the window is kept alive meanwhile, the
/// clock leaves the held time out, and the game goes on to the play area.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DebuggerWindowTests
{
    // The line of the Play button's handler in Game/Lobby.lua, read from the file so edits to the lobby move it along.
    private static int PlayHandlerLineIn(string lobby)
    {
        string[] lines = File.ReadAllLines(lobby);
        int index = Array.FindIndex(lines, l => l.Contains("\"Buttons/Play\"", StringComparison.Ordinal) && l.Contains("function()", StringComparison.Ordinal));
        Assert.True(index >= 0, "the lobby wires its Play button in one line with its handler");
        return index + 1;
    }

    [Fact]
    public void A_lobby_breakpoint_stops_the_window_on_a_click_and_the_client_steps_reads_and_goes_on()
    {
        var options = LauncherOptions.Parse(["--dev"]) with { Profile = SampleGameFlow.Screen, Frames = 6000 };
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        using ClientLaunch launch = BootLauncher.Prepare(options, data, TestPaths.NewTempFolder());
        using DesktopHost host = BootLauncher.CreateWindow(options, launch, readDeviceInput: false);
        host.Runtime.ApplicationInfo.RunInBackground = true;
        int keptAlive = 0;
        using ScriptDebugging debugging = ScriptDebugging.Start(host.Runtime, 0, LuaConst.DevelopmentPaths, () =>
        {
            keptAlive++;
            host.KeepAliveWhileHeld();
        });
        string lobby = Path.Combine(LuaConst.DevelopmentPaths[0], "Game", "Lobby.lua");
        int playHandlerLine = PlayHandlerLineIn(lobby);
        DapScenario? client = null;
        int settle = 0, release = 0, waited = 0;
        string last = "none", clicked = "";
        bool playClicked = false, reachedPlayArea = false;
        int heldFrame = 0;
        float deltaAfterStop = -1f;
        var sinceLastFrame = System.Diagnostics.Stopwatch.StartNew();

        void Click(DesktopHost h, System.Numerics.Vector2 point)
        {
            h.Runtime.Input.SetPointer(point);
            h.Runtime.Input.SetButton(0, true);
            release = 2;
        }

        void OnFrame(DesktopHost h)
        {
            if (release > 0 && --release == 0) h.Runtime.Input.SetButton(0, false);
            if (release > 0) return;
            // The frame that held the game took over a second of real time; the one after it is the first to run on.
            if (playClicked && sinceLastFrame.Elapsed > TimeSpan.FromSeconds(1)) heldFrame = h.Runtime.Time.FrameCount;
            else if (heldFrame > 0 && deltaAfterStop < 0 && h.Runtime.Time.FrameCount == heldFrame + 1) deltaAfterStop = h.Runtime.Time.UnscaledDeltaTime;
            sinceLastFrame.Restart();
            var (screen, point) = SampleGameFlow.Current((DesktopNativeSide)h.Runtime.Native!) ?? ("", null);
            if (screen.Length > 0) last = screen;
            if (screen == "play area" && playClicked)
            {
                reachedPlayArea = true;
                if (client is null || client.HasExited) h.Runtime.RequestQuit();
                return;
            }
            if (screen == "lobby")
            {
                client ??= DapScenario.Start("lobby", debugging.Port, lobby, playHandlerLine.ToString());
                if (!playClicked && client.Said("ready") && ++settle >= 4)
                {
                    playClicked = true;
                    Click(h, point!.Value);
                }
                return;
            }
            // The screens before the lobby: clicked a few frames after they are up, again if still up a second later.
            if (screen == clicked && ++waited > 60) clicked = "";
            if (screen.Length == 0 || screen == clicked || ++settle < 4) return;
            waited = 0;
            settle = 0;
            if (point is { } at)
            {
                clicked = screen;
                Click(h, at);
            }
        }

        List<string> errors;
        try { errors = WindowRun.Drive(host, OnFrame); }
        finally { if (client is not null && !client.HasExited && !reachedPlayArea) client.Dispose(); }
        Assert.True(client is not null, "the lobby was reached; last screen: " + last + "; " + string.Join(" | ", errors));
        var said = client!.Result();
        client.Dispose();
        Assert.True(reachedPlayArea, "the play area came after the stop; last screen: " + last);
        Assert.Empty(errors);

        Assert.True(said["verified"].GetBoolean());
        Assert.Equal(playHandlerLine, said["frame"].GetProperty("line").GetInt32());
        Assert.Equal(Path.GetFullPath(lobby), said["frame"].GetProperty("path").GetString());
        // The click came from the host through the screens' shared button helper: the handler, named as the
        // helper calls it, over the helper's click function, named by its place; no host frame between them.
        string?[] frames = said["frames"].EnumerateArray().Select(f => f.GetString()).ToArray();
        Assert.Equal(2, frames.Length);
        Assert.Equal("fn", frames[0]);
        Assert.StartsWith("function <Game/Ui.lua:", frames[1]);
        Assert.Equal("Show", said["stepIn.frame"].GetProperty("name").GetString());
        Assert.EndsWith(Path.Combine("Game", "App.lua"), said["stepIn.frame"].GetProperty("path").GetString());
        Assert.Equal("\"PlayArea\"", said["local.name"].GetString());
        Assert.Equal("SceneObject", said["host.type"].GetString());
        Assert.Equal("\"UIRoot\"", said["host.Name"].GetString());
        Assert.Equal(said["stepIn.frame"].GetProperty("line").GetInt32() + 1, said["next.line"].GetInt32());
        Assert.Equal("\"PlayArea!\"", said["evaluate"].GetString());
        // Held for 1.5 s: the window was pumped and drawn meanwhile, and the next frame's step left the time out.
        Assert.True(keptAlive > 10, "kept alive " + keptAlive + " times");
        Assert.True(heldFrame > 0, "a frame held the game");
        Assert.InRange(deltaAfterStop, 0f, FrameTime.MaximumDeltaTime - 0.01f);
    }
}
