using Assets;
using Engine;
using Engine.Desktop;

namespace Launcher;

/// <summary>Opens the window on a scene from the installed data folder.</summary>
internal static class DemoLauncher
{
    public static string DataPath => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>A host whose window opens on <see cref="LauncherOptions.Scene"/> from <paramref name="dataPath"/>.</summary>
    public static DesktopHost CreateHost(LauncherOptions options, string dataPath, string? persistentDataPath = null, bool readDeviceInput = true)
    {
        ComponentTypes.RegisterAssembly(typeof(DemoLauncher).Assembly);
        // Blocking failures ask the player through the package's box unless the application chose another.
        MessageBox.Backend ??= PackageMessageBoxBackend.Instance;
        var assets = new AssetPackage(PackageSettings(dataPath));
        var settings = new DesktopSettings { Title = "GameHost", Profile = options.Profile, MaxFrames = options.Frames, ReadDeviceInput = readDeviceInput };
        DesktopHost host = DesktopHost.Create(settings, b => new EngineOptions
        {
            Renderer = b.Renderer,
            Audio = b.Audio,
            Screen = b.Screen,
            DataPath = dataPath,
            PersistentDataPath = persistentDataPath,
            Assets = assets,
            Native = new DesktopNativeSide(),
        });
        host.WindowOpened += _ =>
        {
            assets.Initialize(VerifyMode.Size);
            Scenes.LoadAsync(options.Scene);
        };
        return host;
    }

    /// <summary>The installed bundles under Data/Bundles, trusting updates signed by the key the build used.</summary>
    private static AssetPackageSettings PackageSettings(string dataPath)
    {
        string installed = Path.Combine(dataPath, "Bundles");
        string keyFile = Path.Combine(installed, "update-key.pem");
        return new AssetPackageSettings
        {
            InstalledPath = installed,
            PublicKeyPem = File.Exists(keyFile) ? File.ReadAllText(keyFile) : null,
        };
    }

    public static int Run(LauncherOptions options)
    {
        using DesktopHost host = CreateHost(options, DataPath);
        bool saved = true;
        if (options.ScreenshotPath is { } path)
        {
            host.WindowClosing += h =>
            {
                Texture2D? frame = h.Renderer.CaptureLastFrame();
                saved = frame is not null && TrySave(frame, path);
            };
        }
        host.Run();
        return saved ? 0 : 1;
    }

    private static bool TrySave(Texture2D frame, string path)
    {
        try
        {
            PngEncoder.Save(frame, path);
            Log.Info("Saved screenshot '" + Path.GetFullPath(path) + "'.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Failed to save screenshot '" + path + "': " + ex.Message);
            return false;
        }
    }
}
