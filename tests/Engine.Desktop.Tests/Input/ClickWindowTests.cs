using System.Diagnostics;
using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>Clicks made on the X server, as a user's mouse or a script's would be, on a button in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClickWindowTests
{
    [Fact]
    public void A_click_shorter_than_a_frame_reaches_the_button_and_a_held_press_stays_down_until_released()
    {
        if (!OperatingSystem.IsLinux()) return;
        string title = "click test " + Guid.NewGuid().ToString("N")[..8];
        using DesktopHost host = WindowRun.CreateHost(title, 200, 150, frames: 100_000);
        host.Runtime.ApplicationInfo.TargetFrameRate = 60; // as a game runs: both halves of the click land in one frame
        int clicks = 0, presses = 0, heldFrames = 0;
        int step = 0;
        var sinceStep = Stopwatch.StartNew();
        // Generous: the machine may be busy; a step that has not happened by then fails the test.
        TimeSpan patience = TimeSpan.FromSeconds(20);
        host.WindowOpened += _ =>
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var obj = new SceneObject("Button");
            obj.SetParent(canvas);
            RectTransform rt = obj.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(200, 150);
            var button = obj.AddComponent<Button>();
            button.TargetGraphic = obj.AddComponent<Image>();
            button.Clicked += () => clicks++;
            button.Pressed += () => presses++;
        };
        List<string> errors = WindowRun.Drive(host, h =>
        {
            InputState input = h.Runtime.Input;
            if (sinceStep.Elapsed > patience)
            {
                h.Runtime.RequestQuit();
                Assert.Fail("Step " + step + " did not happen: " + (clicks, presses, heldFrames));
            }
            switch (step)
            {
                case 0 when h.FramesRun >= 5:
                    string window = XDoTool("search", "--name", title).Trim().Split('\n')[0];
                    XDoTool("mousemove", "--window", window, "100", "75");
                    Next();
                    break;
                case 1 when Vector2.Distance(input.PointerPosition, new Vector2(100, 74)) < 2: // the pointer is over the button
                    XDoTool("click", "1"); // press and release at once: both arrive before the next frame
                    Next();
                    break;
                case 2 when clicks > 0:
                    Assert.Equal((1, 1), (clicks, presses));
                    XDoTool("mousedown", "1");
                    Next();
                    break;
                case 3 when input.GetButton(0):
                    // Held: down frame after frame, and no click before the release.
                    if (++heldFrames < 20) break;
                    Assert.Equal((1, 2), (clicks, presses));
                    XDoTool("mouseup", "1");
                    Next();
                    break;
                case 4 when clicks > 1:
                    Assert.Equal((2, 2), (clicks, presses));
                    h.Runtime.RequestQuit();
                    Next();
                    break;
            }
        });
        Assert.Empty(errors);
        Assert.Equal(5, step);
        Assert.Equal(20, heldFrames);

        void Next()
        {
            step++;
            sinceStep.Restart();
        }
    }

    /// <summary>Runs xdotool on the test's display and returns what it printed.</summary>
    private static string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("Failed to run 'xdotool': " + ex.Message + " (./test.sh installs it).", ex);
        }
        using (process)
        {
            string output = process.StandardOutput.ReadToEnd();
            string error = process.StandardError.ReadToEnd();
            Assert.True(process.WaitForExit(30_000), "xdotool " + string.Join(' ', args) + " did not end");
            Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + error);
            return output;
        }
    }
}
