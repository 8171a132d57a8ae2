using Assets;
using Engine;
using Engine.Desktop;

namespace Launcher;

/// <summary>Opens the window on a scene from the installed data folder.</summary>
internal static class DemoLauncher
{
    public static string DataPath => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>The scene a window opens on when none is named.</summary>
    public const string DemoScene = "Demo";

    /// <summary>A host whose window opens on <see cref="LauncherOptions.Scene"/> from <paramref name="dataPath"/>.</summary>
    /// <param name="sceneFailed">Told why, when the scene does not load (the window then closes).</param>
    public static DesktopHost CreateHost(LauncherOptions options, string dataPath, string? persistentDataPath = null, bool readDeviceInput = true,
        Action<string>? sceneFailed = null)
    {
        ComponentTypes.RegisterAssembly(typeof(DemoLauncher).Assembly);
        // The host's UI components, which the gallery scene shows.
        ComponentTypes.RegisterAssembly(typeof(ComplexButton).Assembly);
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
        host.WindowOpened += h =>
        {
            assets.Initialize(VerifyMode.Size);
            Scenes.LoadAsync(options.Scene ?? DemoScene).Completed += op =>
            {
                // A scene that does not build leaves nothing to show: the error is logged, the window closes.
                if (op.Succeeded) return;
                h.Runtime.RequestQuit();
                sceneFailed?.Invoke(op.Error ?? "the scene did not load");
            };
        };
        return host;
    }

    /// <summary>
    /// The installed bundles under Data/Bundles only. A scene opened on its own runs no update check, so a
    /// download left by an earlier run of the flow (built from an older game folder) would hide what this
    /// build installed; no key means nothing downloaded is trusted.
    /// </summary>
    private static AssetPackageSettings PackageSettings(string dataPath) => new() { InstalledPath = Path.Combine(dataPath, "Bundles") };

    /// <returns>0, or 1 when the scene failed to load or the screenshot could not be saved.</returns>
    public static int Run(LauncherOptions options, string dataPath, QuitSignals signals)
    {
        bool sceneFailed = false;
        using DesktopHost host = CreateHost(options, dataPath, sceneFailed: _ => sceneFailed = true);
        signals.Attach(host.Runtime);
        bool saved = true;
        if (options.ScreenshotPath is { } path)
            host.WindowClosing += h => saved = SaveScreenshot(h, path);
        host.Run();
        return saved && !sceneFailed ? 0 : 1;
    }

    /// <summary>Saves the window's last frame as a PNG file; false (and logged) when it cannot.</summary>
    public static bool SaveScreenshot(DesktopHost host, string path)
    {
        Texture2D? frame = host.Renderer.CaptureLastFrame();
        return frame is not null && TrySave(frame, path);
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
