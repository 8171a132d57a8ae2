namespace Engine.Desktop;

/// <summary>
/// Tells before a window is opened whether there is a screen to open it on. Without one the platform
/// layer falls back to drawing off screen, where nobody sees the window, or fails with a bare
/// "Failed to create graphics device!"; a missing display is better named up front.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The command that runs the launcher on a virtual screen, for messages.</summary>
    public const string VirtualScreenHint = "xvfb-run -a dotnet run --project src/Launcher";

    /// <summary>
    /// Why no window can be shown, or null when a display is named. Only X11 and Wayland desktops need
    /// one named in the environment; a video driver chosen by hand (SDL_VIDEODRIVER, e.g. "offscreen")
    /// is trusted.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?>? environment = null, bool? unixDesktop = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        bool needsDisplay = unixDesktop ?? (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
        if (!needsDisplay) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "there is no display (DISPLAY is not set)";
    }
}
