using Engine;
using Engine.Desktop;

namespace Client.Tests.Boot;

/// <summary>
/// Plays the sample game booted headless with the desktop SDK stand-in, as a player would: buttons are clicked,
/// the SDK's dialogs answered, text typed into the inputs.
/// </summary>
internal sealed class SampleGamePlayer
{
    public SampleGamePlayer(BootedClient client) => Client = client;

    public BootedClient Client { get; }

    /// <summary>The title of the SDK stand-in's login dialog and its choice that logs in.</summary>
    public static readonly string LoginDialog = SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.LoginTitle);
    public const string LoginChoice = SdkDialogTexts.Login;

    public DesktopNativeSide Native => Client.Native ?? throw new InvalidOperationException("The client was booted without the SDK stand-in.");

    /// <summary>The sample game's scripts, protocol and templates, as the installed game.</summary>
    public static void Install(Assets.Tests.GameFolder game)
    {
        string root = Path.Combine(TestPaths.RepositoryRoot, "game");
        foreach (string folder in new[] { Path.Combine("Assets", "Art", "_Lua"), "proto" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories))
                game.Add(Path.GetRelativePath(root, file), File.ReadAllBytes(file));
    }

    /// <summary>The active object at <paramref name="path"/> under the active root object <paramref name="window"/>, or null.</summary>
    public static SceneObject? Shown(string window, string path = ".") =>
        SceneObject.Find(window)?.FindChild(path) is { ActiveInHierarchy: true } found ? found : null;

    public static string Text(string window, string path) =>
        (SceneObject.Find(window)?.FindChild(path) ?? throw new InvalidOperationException("No " + window + "/" + path + "."))
        .GetComponent<TextLabel>()!.Text;

    public void WaitFor(string window, string path = ".") => Client.RunUntil(() => Shown(window, path) is not null, window + "/" + path);

    public void Click(string window, string path)
    {
        WaitFor(window, path);
        Shown(window, path)!.GetComponent<Button>()!.Click();
    }

    /// <summary>Waits for the stand-in's dialog titled <paramref name="title"/> and answers <paramref name="choice"/>.</summary>
    public void Answer(string title, string choice)
    {
        Client.RunUntil(() => Native.OpenDialog is { IsOpen: true } d && d.Title == title, "the SDK dialog '" + title + "'");
        Native.OpenDialog!.Choose(choice);
    }

    /// <summary>"登录", the SDK's login dialog, then the server list's first entry.</summary>
    public void LogInAndChooseServer(int server = 1)
    {
        Click("StartScreen", "Login");
        Answer(LoginDialog, LoginChoice);
        Click("StartScreen", "Servers/List/Viewport/Content/Server" + server);
    }

    /// <summary>From the start screen to the lobby.</summary>
    public void EnterLobby()
    {
        LogInAndChooseServer();
        WaitFor("Lobby");
    }

    public void Say(string text)
    {
        WaitFor("Lobby", "Chat/Input");
        Shown("Lobby", "Chat/Input")!.GetComponent<TextInput>()!.Text = text;
        Click("Lobby", "Chat/Send");
    }

    /// <summary>The chat's lines in the lobby, oldest first.</summary>
    public static List<RichTextLabel> ChatLines()
    {
        SceneObject content = Shown("Lobby", "Chat/Messages/Viewport/Content") ?? throw new InvalidOperationException("The lobby is not open.");
        return content.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("Message", StringComparison.Ordinal))
            .Select(c => c.GetComponent<RichTextLabel>()!).ToList();
    }

    public bool Toasted(string text) => Client.Logged("[toast] " + text);

    /// <summary>The back key as the desktop gives it: Escape down for a frame, then up.</summary>
    public void Back()
    {
        Client.Engine.Runtime.Input.SetKey(KeyCode.Escape, true);
        Client.Engine.Step(0.05);
        Client.Engine.Runtime.Input.SetKey(KeyCode.Escape, false);
        Client.Engine.Step(0.05);
    }

    /// <summary>A press and release of the pointer at a point of the screen (pixels, origin bottom left).</summary>
    public void Tap(float x, float y)
    {
        InputState input = Client.Engine.Runtime.Input;
        input.SetPointer(new System.Numerics.Vector2(x, y));
        input.SetButton(0, true);
        Client.Engine.Step(0.05);
        input.SetButton(0, false);
        Client.Engine.Step(0.05);
    }
}
