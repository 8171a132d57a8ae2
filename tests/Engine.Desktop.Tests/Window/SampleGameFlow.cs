using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>
/// The sample game's screens and what is clicked to go from one to the next, at 1280 x 720 (screen
/// points: pixels from the bottom left, from the templates' layout).
/// </summary>
internal static class SampleGameFlow
{
    public static readonly DeviceProfile Screen = DeviceProfile.Full("sample", 1280, 720, 96f);

    public static readonly Vector2 LoginButton = new(640, 200);       // StartScreen/Login
    public static readonly Vector2 DialogLogin = new(470, 260);       // the dialog's first button
    public static readonly Vector2 FirstServer = new(640, 430);       // StartScreen/Servers/.../Server1
    public static readonly Vector2 PlayButton = new(167, 52);         // Lobby/Buttons/Play

    /// <summary>The active object at <paramref name="path"/> under the screen <paramref name="window"/> (the screens hang under "UIRoot").</summary>
    public static SceneObject? Shown(string window, string path) =>
        SceneObject.Find(window)?.FindChild(path) is { ActiveInHierarchy: true } found ? found : null;

    /// <summary>The screen the flow shows now and the point to click to leave it (null: the play area, the end).</summary>
    public static (string Screen, Vector2? Click)? Current(DesktopNativeSide native)
    {
        if (Shown("City", "Map/Guide") is not null) return ("play area", null);
        if (Shown("Lobby", "Players/List")?.GetComponent<TextLabel>() is { Text.Length: > 0 }) return ("lobby", PlayButton);
        if (Shown("StartScreen", "Servers/List/Viewport/Content/Server1") is not null) return ("servers", FirstServer);
        if (native.OpenDialog is { IsOpen: true }) return ("dialog", DialogLogin);
        if (Shown("StartScreen", "Login") is not null) return ("start", LoginButton);
        return null;
    }
}
