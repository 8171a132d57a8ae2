using System.Numerics;
using LuaBinding;
using LuaBinding.Generated;

namespace Engine.Desktop.Tests;

/// <summary>
/// The desktop native side in the real window: the scripts ask the publisher's controller for a login, the
/// channel SDK's dialog is drawn, the mouse clicks "login", and the scripts receive the login message.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SdkLoginWindowTests
{
    private static readonly Vector2 LoginButton = new(470, 260);
    private static readonly Color PanelColour = Color.FromBytes(0x22, 0x32, 0x4A);
    private static readonly Color TitleBarColour = Color.FromBytes(0x33, 0x55, 0x88);
    private static readonly Color LoginColour = Color.FromBytes(0x3F, 0xA3, 0x4D);

    [Fact]
    public void The_login_dialog_is_drawn_clicked_and_the_script_receives_the_login()
    {
        var native = new DesktopNativeSide();
        using DesktopHost host = WindowRun.CreateHost("sdk login", 1280, 720, frames: 12, readDeviceInput: false, native: native);

        LuaState? lua = null;
        var frames = new List<Texture2D>();
        var errors = new List<string>();
        Exception? failure = null;
        void OnLog(string message, string stack, LogType type) { if (type >= LogType.Error) errors.Add(message); }
        host.WindowOpened += _ =>
        {
            try { lua = Boot(); }
            catch (Exception ex) { failure ??= ex; }
        };
        host.FrameEnded += h =>
        {
            try
            {
                frames.Add(h.Renderer.CaptureLastFrame()!);
                InputState input = h.Runtime.Input;
                switch (frames.Count)
                {
                    case 2: lua!.DoString("Provider.VelloranSDK:SDKLogin()", "probe.lua"); break;
                    case 5:
                        input.SetPointer(LoginButton);
                        input.SetButton(0, true);
                        break;
                    case 6: input.SetButton(0, false); break;
                }
            }
            catch (Exception ex) { failure ??= ex; }
        };
        Log.MessageReceived += OnLog;
        object? received;
        try
        {
            host.Run();
            received = lua?.DoString("return got", "probe.lua");
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            lua?.Dispose();
            Provider.ScriptRoot = null;
            Provider.SDKControl = null;
            Provider.VelloranSDK = null;
        }
        Assert.Null(failure);
        Assert.Empty(errors);
        Assert.Equal(12, frames.Count);

        Texture2D shown = frames[3];
        Pixels.Save(shown, "sdk-login-dialog.png");
        Pixels.Save(frames[^1], "sdk-login-answered.png");
        Pixels.AssertColor(shown, 380, 300, PanelColour, tolerance: 8);
        Pixels.AssertColor(shown, 380, 490, TitleBarColour, tolerance: 8);
        Pixels.AssertColor(shown, 410, 245, LoginColour, tolerance: 8);
        Assert.True(Pixels.Count(Pixels.Ink(shown, new Rect(500, 465, 280, 50), threshold: 180)) > 60, "no title ink");
        Assert.True(Pixels.Count(Pixels.Ink(shown, new Rect(420, 350, 440, 50), threshold: 180)) > 100, "no account ink");
        Assert.True(Pixels.Count(Pixels.Ink(shown, new Rect(405, 240, 130, 40), threshold: 180)) > 40, "no label on the login button");

        Assert.Equal(["currentActivity", "_sdkLogin"], native.Calls.Calls.Select(c => c.Method));
        Assert.NotNull(native.Channel.Token);
        Assert.Equal("1;10001;" + native.Channel.Token, received);
        Assert.Null(native.OpenDialog);
        // The dialog is gone from the last frame.
        Assert.False(Pixels.Near(Pixels.At(frames[^1], 380, 300), PanelColour, 8));
    }

    /// <summary>The boot's SDK step for the build's edition (velloran), and scripts bound to the running host.</summary>
    private static LuaState Boot()
    {
        var enter = new SceneObject("GameEnter");
        var root = new SceneObject("Main");
        root.SetParent(enter);
        Main boot = root.AddComponent<Main>();
        boot.Enabled = false;   // only the SDK step of the boot runs here
        Provider.ScriptRoot = root;
        Provider.SDKControl = new SceneObject("SDKControl");
        boot.InitSDK();

        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        reader.AddCode("Init", "got = nil\nfunction OnSDKLogin(s) got = s end");
        var lua = new LuaState(reader);
        lua.Start();
        ClientLuaExports.Register(lua);
        ClientLuaExports.RegisterDelegates(lua);
        ClientHost.Current!.Caller.Init(lua);
        return lua;
    }
}
