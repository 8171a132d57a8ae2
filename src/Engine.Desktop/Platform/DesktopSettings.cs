namespace Engine.Desktop;

/// <summary>How the desktop host opens its window and what screen it reports to the engine.</summary>
public sealed record DesktopSettings
{
    public string Title { get; init; } = "GameHost";

    /// <summary>The simulated device; null for a plain window whose screen follows the window's size.</summary>
    public DeviceProfile? Profile { get; init; }

    /// <summary>Window size in pixels; default: the screen size, shrunk to fit the display.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>Stop after this many frames (tests, screenshots); null runs until closed.</summary>
    public int? MaxFrames { get; init; }

    public bool AllowResizing { get; init; } = true;

    /// <summary>Read the keyboard and mouse; off when a test or a replay writes the engine's input itself.</summary>
    public bool ReadDeviceInput { get; init; } = true;
}
