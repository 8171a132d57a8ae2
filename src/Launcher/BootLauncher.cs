using System.Reflection;
using Assets;
using Engine;
using Engine.Desktop;

namespace Launcher;

/// <summary>
/// Runs the client's whole flow: the development hosts (unless outside ones are named), then the first scene,
/// whose boot component fetches the server list, checks for updates and starts the scripts. In a window, or
/// headless with a real clock.
/// </summary>
internal static class BootLauncher
{
    /// <summary>The game's sources as the build saw them (a build of this repository), or null.</summary>
    public static string? SourceGameFolder =>
        typeof(BootLauncher).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameFolder")?.Value is { } folder
        && Directory.Exists(folder) ? Path.GetFullPath(folder) : null;

    /// <summary>Runs the flow until the game quits, the window closes or a signal asks it to end (then 0).</summary>
    public static int Run(LauncherOptions options, string dataPath, QuitSignals signals)
    {
        using ClientLaunch launch = Prepare(options, dataPath, DefaultPersistentPath());
        // Asked to end while the hosts started: there is no engine to quit yet.
        if (signals.Requested) return 0;
        return options.Headless ? RunHeadless(options, launch, signals) : RunWindow(options, launch, signals);
    }

    /// <summary>
    /// Starts the development hosts (game folder, data folder, work folder, platform) when no outside host is
    /// named; set by the development launcher. Null in the build for players, which boots against the hosts
    /// it was published for (<see cref="PublishedHosts"/>).
    /// </summary>
    public static Func<string?, string, string, string, IDevelopmentHosts>? StartDevelopmentHosts { get; set; }

    /// <summary>The development hosts (unless outside ones are named), the asset package, the client's start options.</summary>
    public static ClientLaunch Prepare(LauncherOptions options, string dataPath, string persistent)
    {
        string? gameFolder = options.GameFolder ?? SourceGameFolder;
        IDevelopmentHosts? dev = options.ConfigurationHost is null && StartDevelopmentHosts is { } start
            ? start(gameFolder, dataPath, Path.Combine(persistent, "DevHosts"), options.Platform)
            : null;
        string configurationHost = options.ConfigurationHost ?? dev?.ConfigurationHost ?? PublishedHosts.ConfigurationHost
            ?? throw new InvalidOperationException("this build has no configuration host: name one with '--config-host URL', or publish it with -p:ConfigurationHost=URL");
        string? updateHost = options.UpdateHost ?? dev?.UpdateHostUrl ?? (options.ConfigurationHost is null ? PublishedHosts.UpdateHost : null);
        var package = new AssetPackage(PackageSettings(dataPath, updateHost));
        ClientStart.Apply(new ClientStartOptions
        {
            ConfigurationHost = configurationHost,
            Platform = options.Platform,
            DevelopmentScripts = options.Development && gameFolder is not null ? [Path.Combine(gameFolder, "Assets", "Art", "_Lua")] : [],
            Development = options.Development,
            TraceFrames = options.TraceFrames,
            TraceOut = options.TraceOut,
        });
        return new ClientLaunch(dataPath, persistent, package, dev);
    }

    /// <summary>A window that boots the client from the first scene once it opens.</summary>
    public static DesktopHost CreateWindow(LauncherOptions options, ClientLaunch launch, bool readDeviceInput = true)
    {
        var settings = new DesktopSettings { Title = "GameHost", Profile = options.Profile, MaxFrames = options.Frames, ReadDeviceInput = readDeviceInput };
        DesktopHost host = DesktopHost.Create(settings, b => new EngineOptions
        {
            Renderer = b.Renderer,
            Audio = b.Audio,
            Screen = b.Screen,
            DataPath = launch.DataPath,
            PersistentDataPath = launch.PersistentDataPath,
            Assets = launch.Package,
            IsEditor = options.Development,
            Native = new DesktopNativeSide(signer: launch.SdkSigner),
        });
        host.WindowOpened += _ => ClientStart.LoadFirstScene();
        return host;
    }

    private static int RunWindow(LauncherOptions options, ClientLaunch launch, QuitSignals signals)
    {
        using DesktopHost host = CreateWindow(options, launch);
        using ScriptDebugging? debugging = StartDebugger(options, host.Runtime, host.KeepAliveWhileHeld);
        signals.Attach(host.Runtime);
        bool saved = true;
        if (options.ScreenshotPath is { } path)
            host.WindowClosing += h => saved = DemoLauncher.SaveScreenshot(h, path);
        host.Run();
        return saved ? 0 : 1;
    }

    // The same flow without a window: a real clock, frames at the target rate, until the game quits.
    private static int RunHeadless(LauncherOptions options, ClientLaunch launch, QuitSignals signals)
    {
        using var runtime = new EngineRuntime(new EngineOptions
        {
            DataPath = launch.DataPath,
            PersistentDataPath = launch.PersistentDataPath,
            Assets = launch.Package,
            IsEditor = options.Development,
            // The stand-in native side draws its dialogs with the engine's UI, so it serves a run without a window too.
            Native = new DesktopNativeSide(signer: launch.SdkSigner),
        });
        using ScriptDebugging? debugging = StartDebugger(options, runtime, keepAlive: null);
        signals.Attach(runtime);
        ClientStart.LoadFirstScene();
        var frame = System.Diagnostics.Stopwatch.StartNew();
        for (int frames = 0; !runtime.HasQuit && (options.Frames is not { } max || frames < max); frames++)
        {
            frame.Restart();
            runtime.RunFrame();
            // As in the window: a target of 0 or below runs uncapped.
            int rate = Application.TargetFrameRate;
            int rest = rate > 0 ? 1000 / rate - (int)frame.ElapsedMilliseconds : 0;
            if (rest > 0) Thread.Sleep(rest);
        }
        return 0;
    }

    /// <summary>The script debugger on <see cref="LauncherOptions.DebugPort"/>, over the development script folders; null without the option.</summary>
    public static ScriptDebugging? StartDebugger(LauncherOptions options, EngineRuntime runtime, Action? keepAlive) =>
        options.DebugPort is { } port ? ScriptDebugging.Start(runtime, port, LuaConst.DevelopmentPaths, keepAlive) : null;

    private static AssetPackageSettings PackageSettings(string dataPath, string? updateHost)
    {
        string installed = Path.Combine(dataPath, "Bundles");
        string keyFile = Path.Combine(installed, "update-key.pem");
        return new AssetPackageSettings
        {
            InstalledPath = installed,
            UpdateHostUrl = updateHost,
            PublicKeyPem = File.Exists(keyFile) ? File.ReadAllText(keyFile) : null,
        };
    }

    public static string DefaultPersistentPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "GameHost");
    }
}
