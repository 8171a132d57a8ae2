using System.Numerics;
using Launcher;

namespace Engine.Desktop.Tests;

/// <summary>The package's message box over the demo scene in the real window, answered with the mouse.</summary>
[Collection(WindowCollection.Name)]
public sealed class MessageBoxWindowTests
{
    private static readonly DeviceProfile Screen = DeviceProfile.Full("box", 1280, 720, 96f);
    private static readonly Vector2 ConfirmAt = new(520, 258), CancelAt = new(760, 258), DemoButton = new(640, 160);
    private static readonly Color ClearColour = Color.FromBytes(0x1B, 0x24, 0x36), BannerRed = Color.FromBytes(0xE8, 0x55, 0x3F);
    private static readonly Color Backdrop = Color.FromBytes(0x06, 0x0A, 0x14, 0xB4);

    [Fact]
    public void The_box_dims_the_scene_takes_the_clicks_and_answers_confirm_and_cancel()
    {
        var options = LauncherOptions.Parse([]) with { Profile = Screen, Frames = 15 };
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        using DesktopHost host = DemoLauncher.CreateHost(options, data, TestPaths.NewTempFolder(), readDeviceInput: false);
        host.Runtime.ApplicationInfo.RunInBackground = true;
        var frames = new List<Texture2D>();
        var labels = new List<string>();
        var answers = new List<bool>();
        ClientHost? owner = null;
        void OnFrame(DesktopHost h)
        {
            frames.Add(h.Renderer.CaptureLastFrame()!);
            labels.Add(SceneObject.Find("DemoCanvas/Loading")?.GetComponent<TextLabel>()?.Text ?? "");
            InputState input = h.Runtime.Input;
            switch (frames.Count)
            {
                // The host seam answers through the running client host's box.
                case 1: owner = new ClientHost(new ClientHostOptions { MessageBox = PackageMessageBoxBackend.Instance }); break;
                case 14: owner?.Dispose(); break;
                case 2: MessageBox.Show("提示", "下载失败，请检查网络状态后重试", "重试", "退出", answers.Add); break;
                case 3: Press(input, DemoButton); break;        // behind the backdrop: the scene must not see it
                case 4: Release(input); break;
                case 7: Press(input, ConfirmAt); break;
                case 8: Release(input); break;
                case 9: MessageBox.Show("", "更新版本信息失败，请检测网络链接后重试", "重试", "退出", answers.Add); break;
                case 11: Press(input, CancelAt); break;
                case 12: Release(input); break;
            }
        }
        List<string> errors;
        try { errors = WindowRun.Drive(host, OnFrame); }
        finally { Assets.UI.MessageBox.CloseAll(); }
        Assert.Empty(errors);
        Assert.Equal(15, frames.Count);

        Texture2D shown = frames[6];
        Pixels.Save(shown, "message-box.png");
        Pixels.Save(frames[^1], "message-box-answered.png");

        // The backdrop dims everything outside the panel by its alpha.
        Pixels.AssertColor(shown, 100, 650, Blend(ClearColour, Backdrop), tolerance: 4);
        Pixels.AssertColor(shown, 512, 554, Blend(BannerRed, Backdrop), tolerance: 6);
        // The panel: a dark blue body, a lighter blue title bar, a green confirm and a grey-blue cancel button.
        var body = Pixels.At(shown, 380, 300);
        Assert.True(body.B > body.R + 20 && body.B < 110, "panel body " + body);
        var bar = Pixels.At(shown, 380, 490);
        Assert.True(bar.B > bar.R + 40 && bar.B > body.B + 20, "title bar " + bar);
        var confirm = Pixels.At(shown, 450, 240);
        Assert.True(confirm.G > confirm.R + 50 && confirm.G > confirm.B + 30, "confirm button " + confirm);
        var cancel = Pixels.At(shown, 830, 240);
        Assert.True(cancel.B > cancel.R + 10 && cancel.B > 90, "cancel button " + cancel);
        // The rim: lighter than the body on the panel's left edge.
        var rim = Pixels.At(shown, 361, 360);
        Assert.True(rim.B > body.B + 40, "panel rim " + rim);
        // White text on the panel: the title and the content line.
        Assert.True(Pixels.Count(Pixels.Ink(shown, new Rect(560, 470, 160, 40), threshold: 180)) > 80, "no title ink");
        Assert.True(Pixels.Count(Pixels.Ink(shown, new Rect(392, 330, 496, 100), threshold: 180)) > 400, "no content ink");

        Assert.Equal([true, false], answers);
        Assert.Equal(labels[2], labels[^1]);     // the scene's button never took the click
        Assert.Empty(Assets.UI.MessageBox.OpenBoxes);
        Pixels.AssertColor(frames[^1], 100, 650, ClearColour, tolerance: 4);
    }

    private static Color Blend(Color under, Color over) => Color.Lerp(under, over with { A = 1f }, over.A);

    private static void Press(InputState input, Vector2 at)
    {
        input.SetPointer(at);
        input.SetButton(0, true);
    }

    private static void Release(InputState input) => input.SetButton(0, false);
}
