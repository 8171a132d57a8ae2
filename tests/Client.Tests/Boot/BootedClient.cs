using Assets;
using Assets.Tests;
using DevHosts;
using Engine;

namespace Client.Tests.Boot;

/// <summary>
/// The client booted headless from the scene "Init" against the development hosts on loopback: a game built
/// by the bundler into an installed copy and an update-host folder, the sample game's scenes, a fake clock.
/// </summary>
internal sealed class BootedClient : IDisposable
{
    public const string InitScript = "Assets/Art/_Lua/Init.lua";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "boot-tests-" + Guid.NewGuid().ToString("N"));

    /// <param name="installed">Writes the installed game's scripts (the sample's art and templates are copied in).</param>
    /// <param name="update">Changes the game for the update host; null serves the installed build unchanged.</param>
    /// <param name="developmentScripts">Boots in development mode (an editor run) with scripts read from these folders.</param>
    /// <param name="outsideHosts">
    /// Other hosts than the development ones for the configuration and the update content (the development game
    /// server still runs): called once the game is installed, it may install it again and returns their addresses.
    /// </param>
    public BootedClient(Action<GameFolder> installed, Action<GameFolder>? update = null, string? serverList = null, string? sensitiveWords = """[{"id":1,"word":"坏词"}]""",
        IReadOnlyList<string>? developmentScripts = null, bool nativeSide = false, global::Net.ServerSettings? gameServer = null,
        Func<BootedClient, (string ConfigurationHost, string UpdateHost)>? outsideHosts = null)
    {
        Main.ResetServerValues();
        Game = new GameFolder();
        CopySampleArt(Game);
        installed(Game);
        Installed = Game.Build(version: 1);
        Served = Installed;
        if (update is not null)
        {
            update(Game);
            Served = Game.Build(installed: Path.Combine(_root, "unused"), version: 2);
        }
        Directory.CreateDirectory(_root);
        string? words = null;
        if (sensitiveWords is not null)
        {
            words = Path.Combine(_root, "SensitiveWord.json");
            File.WriteAllText(words, sensitiveWords);
        }
        Hosts = new DevelopmentHosts(Game.HostPlatform, words, gameServer: gameServer);
        if (serverList is not null) Hosts.Configuration.ServerList = serverList.Replace("GAME_SERVER", Hosts.GameServerAddress);
        (string configurationHost, string updateHost) = outsideHosts?.Invoke(this) ?? (Hosts.Configuration.BaseAddress, Hosts.Update!.BaseAddress);
        Package = new AssetPackage(new AssetPackageSettings
        {
            InstalledPath = Game.Installed,
            DownloadPath = Game.Downloads,
            PublicKeyPem = Game.PublicKeyPem,
            UpdateHostUrl = updateHost,
            UnloadDelayFrames = 2,
        });
        // The desktop SDK stand-in, when asked for, signs with the development game server's key as the launcher's does.
        Native = nativeSide ? new Engine.Desktop.DesktopNativeSide(signer: Hosts.Signer) : null;
        Engine = new HeadlessEngine(SceneFile, Package, native: Native, isEditor: developmentScripts is not null);
        ClientStart.Apply(new ClientStartOptions { ConfigurationHost = configurationHost, DevelopmentScripts = developmentScripts ?? [] });
    }

    public GameFolder Game { get; }

    /// <summary>What the bundler built into the installed copy, and what the update host serves.</summary>
    public Bundler.BuildResult Installed { get; }
    public Bundler.BuildResult Served { get; }

    /// <summary>Size of the served version manifest.</summary>
    public long ManifestSize => Served.Versions.Versions[0].Size;
    public DevelopmentHosts Hosts { get; }
    public AssetPackage Package { get; }
    public HeadlessEngine Engine { get; }

    /// <summary>The desktop SDK stand-in, when the client was made with one.</summary>
    public Engine.Desktop.DesktopNativeSide? Native { get; }

    public IEnumerable<string> Lines => Engine.LogSnapshot().Select(l => l.Message);

    /// <summary>Every progress request of the loading screen, in order.</summary>
    public List<(string Text, float Value, float Time)> Progress { get; } = new();

    public void Boot()
    {
        Scenes.Loaded += OnSceneLoaded;
        ClientStart.LoadFirstScene();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == "Game" && SceneObject.FindComponent<GameSceneManager>(includeInactive: true) is { } manager)
            manager.ProgressRequested += (text, value, time) => Progress.Add((text, value, time));
    }

    /// <summary>The open message box, once there is one.</summary>
    public Assets.UI.MessageBoxView WaitForBox(string content)
    {
        RunUntil(() => Assets.UI.MessageBox.OpenBoxes.Count > 0, "the message box '" + content + "'");
        Assets.UI.MessageBoxView box = Assets.UI.MessageBox.OpenBoxes[^1];
        Assert.Equal(content, box.Content?.Text);
        Assert.Equal(("重试", "退出"), (box.ConfirmLabel?.Text, box.CancelLabel?.Text));
        return box;
    }

    public bool Started => Lines.Any(l => l.StartsWith("GAME START", StringComparison.Ordinal));

    public void RunUntilStarted() => RunUntil(() => Started, "_G.Start");

    /// <summary>
    /// Steps frames of <paramref name="frameSeconds"/> fake time, letting real time pass for the hosts, until
    /// <paramref name="done"/> holds; fails after <paramref name="realSeconds"/> of real time.
    /// </summary>
    public void RunUntil(Func<bool> done, string what, double frameSeconds = 0.05, double realSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds)
                Assert.Fail("Timed out waiting for " + what + ". Log:\n" + string.Join("\n", Lines.TakeLast(40)));
            Engine.Step(frameSeconds);
            Thread.Sleep(1);
        }
    }

    public bool Logged(string line) => Lines.Contains(line);

    /// <summary>The sample game's logins answered so far (it prints each reply).</summary>
    public int Logins => Lines.Count(l => l.StartsWith("LOGIN REPLY ", StringComparison.Ordinal));

    /// <summary>
    /// Errors logged so far. Without a native side the channel controller's lookup of the player class fails
    /// (logged): that one is expected and left out.
    /// </summary>
    public List<string> Errors => Engine.LogSnapshot()
        .Where(l => l.Type >= LogType.Error && !l.Message.StartsWith("NativeException: Failed to find native class", StringComparison.Ordinal))
        .Select(l => l.Message).ToList();

    private static string? SceneFile(string name)
    {
        string file = Path.Combine(TestPaths.RepositoryRoot, "game", "Scenes", name + ".json");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private static void CopySampleArt(GameFolder game)
    {
        string art = Path.Combine(TestPaths.RepositoryRoot, "game", "Assets", "Art", "UI");
        foreach (string file in Directory.EnumerateFiles(art, "*", SearchOption.AllDirectories))
            game.Add(Path.Combine("Assets", "Art", "UI", Path.GetRelativePath(art, file)), File.ReadAllBytes(file));
        // The game's sounds too: its audio template refers to them.
        string sounds = Path.Combine(TestPaths.RepositoryRoot, "game", "Assets", "Sounds");
        foreach (string file in Directory.EnumerateFiles(sounds, "*", SearchOption.AllDirectories))
            game.Add(Path.Combine("Assets", "Sounds", Path.GetRelativePath(sounds, file)), File.ReadAllBytes(file));
    }

    public void Dispose()
    {
        Scenes.Loaded -= OnSceneLoaded;
        Engine.Dispose();
        // The registry outlives a boot on purpose; the next test starts from a fresh process's values.
        Provider.ResVer = "0";
        Provider.ScriptRoot = null;
        Provider.SDKControl = null;
        Provider.CoroutineStarter = null;
        Provider.LuaMgr = null;
        Provider.IResMgr = null;
        Main.ResetServerValues();
        Package.Dispose();
        Hosts.Dispose();
        Game.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
