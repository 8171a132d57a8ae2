using System.Text.RegularExpressions;

namespace Engine.Desktop;

/// <summary>
/// Tells before a window is opened whether there is a screen to open it on. Without one the platform
/// layer falls back to drawing off screen, where nobody sees the window, or fails with a bare
/// "Failed to create graphics device!"; a missing display is better named up front.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>The command that runs the launcher on a virtual screen, for messages.</summary>
    public const string VirtualScreenHint = "xvfb-run -a dotnet run --project src/Launcher";

    /// <summary>
    /// Why no window can be shown, or null when there is a display. Only X11 and Wayland desktops need
    /// one named in the environment; a local X display (":N") must also accept a connection. A video
    /// driver chosen by hand (SDL_VIDEODRIVER, e.g. "offscreen") and Wayland are trusted.
    /// </summary>
    /// <param name="xServerAnswers">Replaces the connection probe of a local X display (tests).</param>
    public static string? MissingDisplay(Func<string, string?>? environment = null, bool? unixDesktop = null, Func<string, bool>? xServerAnswers = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        bool needsDisplay = unixDesktop ?? (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
        if (!needsDisplay) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        // Only a local display is probed; one over the network (host:N) is left to the platform layer.
        Match local = LocalDisplay().Match(display);
        if (!local.Success) return null;
        return (xServerAnswers ?? XServerAnswers)(display) ? null : "there is no display (no X server answers on DISPLAY '" + display + "')";
    }

    // Without libX11 nothing can be asked (nor drawn on X11): the platform layer reports its own failure.
    private static bool XServerAnswers(string display) => XDisplayProbe.Answers(display) ?? true;

    [GeneratedRegex(@"^(?:unix)?:\d+(?:\.\d+)?$")]
    private static partial Regex LocalDisplay();
}
