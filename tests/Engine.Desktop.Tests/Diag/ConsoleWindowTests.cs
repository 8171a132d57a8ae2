using System.Numerics;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ConsoleWindowTests
{
    private const int Width = 960, Height = 600;

    private static Vector2 FromGui(float x, float y) => new(x, Height - y);

    [Fact]
    public void The_console_opens_with_its_key_is_dragged_by_its_strip_and_scrolled_and_the_monitor_draws_its_labels()
    {
        Console4Build? console = null;
        var native = new DesktopNativeSide();
        Rect draggedRect = default;
        IReadOnlyList<string> sdkCalls = [];
        Vector2 strip = FromGui(400, 30);
        Vector2 list = FromGui(480, 400);
        WindowRun run = WindowRun.Start(Width, Height, setup: _ =>
        {
            console = new SceneObject("Console").AddComponent<Console4Build>();
            new SceneObject("Monitor").AddComponent<IDebugger>().OnMemoryGUI = true;
            for (int i = 0; i < 60; i++)
            {
                if (i % 3 == 1) Log.Warning("警告 warning " + i);
                else if (i % 3 == 2) Log.Error("错误 error " + i);
                else Log.Info("信息 message " + i);
            }
            // Calls on the SDK stand-in, as the SDK controllers make them through the native bridge.
            using NativeClass aggregator = NativeClass.Find(DesktopAggregatorSdk.ClassName);
            aggregator.CallStatic("createRole", "{\"roleId\":\"R1\",\"token\":\"9f2c44d0e1\"}");
            aggregator.CallStatic("enterGame", "{\"roleId\":\"R1\"}");
        }, frames: 19, readDeviceInput: false, native: native, afterFrame: (host, frame) =>
        {
            InputState input = host.Runtime.Input;
            switch (frame)
            {
                // Two long frames (each clamped to a third of a second) fill the monitor's first half second.
                case 0 or 1: Thread.Sleep(350); break;
                case 2: input.SetKey(KeyCode.BackQuote, true); break;
                case 3: input.SetKey(KeyCode.BackQuote, false); break;
                case 5: input.SetPointer(strip); input.SetButton(0, true); break;
                case 6: input.SetPointer(strip + new Vector2(120, -40)); break;
                case 7: input.SetPointer(strip + new Vector2(200, -60)); break;
                case 8: input.SetButton(0, false); break;
                case 9: draggedRect = console!.WindowRect; break;
                case 10: input.SetPointer(list + new Vector2(200, -60)); input.AddScroll(new Vector2(0, -5)); break;
                // Dragged back, so that the toolbar's right end is on the screen, then the "SDK" toggle is pressed
                // where the last GUI pass drew it.
                case 12: input.SetPointer(strip + new Vector2(200, -60)); input.SetButton(0, true); break;
                case 13: input.SetPointer(strip); break;
                case 14: input.SetButton(0, false); break;
                case 15: input.SetPointer(PointOn(host, "SDK")); input.SetButton(0, true); break;
                case 16: input.SetButton(0, false); break;
                case 18: sdkCalls = console!.ListedSdkCalls(); break;
            }
        });

        Texture2D monitor = run.Frames[2], opened = run.Frames[4], dragged = run.Frames[9], scrolled = run.Frames[12], sdk = run.Last;
        Pixels.Save(monitor, "console-monitor.png");
        Pixels.Save(opened, "console-opened.png");
        Pixels.Save(dragged, "console-dragged.png");
        Pixels.Save(scrolled, "console-scrolled.png");
        Pixels.Save(sdk, "console-sdk.png");

        // The monitor's two labels: ink where they stand, none between them.
        Assert.True(Pixels.Count(Pixels.Ink(monitor, Gui(550, 10, 200, 60))) > 200, "no memory text");
        Assert.True(Pixels.Count(Pixels.Ink(monitor, Gui(550, 100, 100, 30))) > 60, "no frame rate text");
        Assert.Equal(0, Pixels.Count(Pixels.Ink(monitor, Gui(20, 200, 500, 300))));

        // Opened: the panel covers the screen within its margin, and the messages are drawn in their colours.
        Assert.Equal(new Rect(220, 80, Width - 40, Height - 40), draggedRect);
        Assert.True(IsPanel(opened, 30, 300));
        Assert.False(IsPanel(opened, 10, 300));
        Assert.True(HasColour(opened, Gui(28, 90, 700, 480), (255, 255, 0)), "no yellow warning");
        Assert.True(HasColour(opened, Gui(28, 90, 700, 480), (255, 0, 0)), "no red error");

        // Dragged by (200, 60): the panel's left edge moved.
        Assert.False(IsPanel(dragged, 100, 300));
        Assert.True(IsPanel(dragged, 230, 300));
        Assert.Equal(5 * ImmediateGui.WheelStep, console!.ScrollPosition.Y);
        Assert.NotEqual(Pixels.Count(Pixels.Ink(dragged, Gui(228, 150, 500, 300))), Pixels.Count(Pixels.Ink(scrolled, Gui(228, 150, 500, 300))));

        // The SDK view, the window back in its place: the recorded calls in call order, the token masked, white text in place of the coloured log.
        Assert.Equal(new Rect(20, 20, Width - 40, Height - 40), console.WindowRect);
        Assert.True(console.IsSdkView);
        Assert.Equal(
            ["AggregatorNative.createRole(\"{\"roleId\":\"R1\",\"token\":\"9f2c…\"}\")", "AggregatorNative.enterGame(\"{\"roleId\":\"R1\"}\")"],
            sdkCalls);
        Assert.Equal(2, native.Calls.Calls.Count);
        Assert.True(Pixels.Count(Pixels.Ink(sdk, Gui(28, 90, 500, 60))) > 200, "no SDK calls drawn");
        Assert.False(HasColour(sdk, Gui(28, 90, 500, 460), (255, 255, 0)), "the log is still shown");
        Assert.False(HasColour(sdk, Gui(28, 90, 500, 460), (255, 0, 0)), "the log is still shown");
        Assert.DoesNotContain(run.Log, l => l.StartsWith("Exception") || l.Contains("Failed to draw"));
    }

    /// <summary>Screen point in the middle of the first text the last GUI pass drew that reads <paramref name="text"/>.</summary>
    private static Vector2 PointOn(DesktopHost host, string text)
    {
        DrawList gui = host.Runtime.Gui.DrawList;
        for (int i = 0; i < gui.Count; i++)
            if (gui[i].Kind == DrawItemKind.Text && gui[i].Text == text)
                return new Vector2(gui[i].Position.X + gui[i].Width / 2, gui[i].Position.Y - gui[i].FontSize / 2);
        throw new InvalidOperationException("The GUI drew no text '" + text + "' among " + gui.Count + ": " + string.Join(" | ", Enumerable.Range(0, gui.Count).Select(i => gui[i].Text)));
    }

    /// <summary>A rect given in GUI units (top-left origin) as the screen rect the pixels are read in.</summary>
    private static Rect Gui(float x, float y, float w, float h) => new(x, Height - y - h, w, h);

    // The window's panel is a dark grey-blue, brighter than the black clear colour.
    private static bool IsPanel(Texture2D frame, int guiX, int guiY)
    {
        var (r, g, b) = Pixels.At(frame, guiX, Height - guiY);
        return r is > 15 and < 60 && b > r;
    }

    private static bool HasColour(Texture2D frame, Rect area, (int R, int G, int B) colour)
    {
        for (int y = (int)area.Y; y < area.YMax; y += 1)
            for (int x = (int)area.X; x < area.XMax; x += 1)
            {
                var p = Pixels.At(frame, x, y);
                if (Math.Abs(p.R - colour.R) < 40 && Math.Abs(p.G - colour.G) < 40 && Math.Abs(p.B - colour.B) < 40) return true;
            }
        return false;
    }
}
