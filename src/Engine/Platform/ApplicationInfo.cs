namespace Engine;

/// <summary>Facts about the running application, per runtime.</summary>
public sealed class ApplicationInfo
{
    private readonly EngineRuntime _runtime;

    internal ApplicationInfo(EngineOptions options, EngineRuntime runtime)
    {
        _runtime = runtime;
        PersistentDataPath = options.PersistentDataPath ?? DefaultPersistentPath(options.ProductName);
        DataPath = options.DataPath ?? System.IO.Path.Combine(AppContext.BaseDirectory, "Data");
        Version = options.Version;
        Identifier = options.Identifier;
        IsEditor = options.IsEditor;
        Directory.CreateDirectory(PersistentDataPath);
    }

    /// <summary>Writable per-user folder, created at start.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Read-only installed data folder.</summary>
    public string DataPath { get; }

    public string Version { get; }

    /// <summary>The application's package identifier.</summary>
    public string Identifier { get; }

    public bool IsEditor { get; }

    /// <summary>Keep running frames while the window has no focus.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>Seconds of inactivity before the screen may sleep; <see cref="Application.NeverSleep"/> keeps it awake.</summary>
    public int SleepTimeout { get; set; } = Application.SystemSetting;

    /// <summary>Frames per second the backend aims for; 0 or less for no cap.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool IsFocused { get; private set; } = true;

    public bool IsPaused { get; private set; }

    internal void SetFocus(bool focused, bool paused)
    {
        IsFocused = focused;
        IsPaused = paused;
    }

    public void Quit() => _runtime.RequestQuit();

    private static string DefaultPersistentPath(string product)
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(root, product);
    }
}

/// <summary>The running application's facts and controls.</summary>
public static class Application
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private static ApplicationInfo Info => EngineRuntime.Current.ApplicationInfo;

    public static string PersistentDataPath => Info.PersistentDataPath;
    public static string DataPath => Info.DataPath;
    public static string Version => Info.Version;
    public static string Identifier => Info.Identifier;
    public static bool IsEditor => Info.IsEditor;
    public static bool IsFocused => Info.IsFocused;
    public static bool IsPaused => Info.IsPaused;

    public static bool RunInBackground
    {
        get => Info.RunInBackground;
        set => Info.RunInBackground = value;
    }

    public static int SleepTimeout
    {
        get => Info.SleepTimeout;
        set => Info.SleepTimeout = value;
    }

    public static int TargetFrameRate
    {
        get => Info.TargetFrameRate;
        set => Info.TargetFrameRate = value;
    }

    /// <summary>Quits at the end of the current frame: behaviours get <c>OnQuit</c>, preferences are saved.</summary>
    public static void Quit() => Info.Quit();
}
