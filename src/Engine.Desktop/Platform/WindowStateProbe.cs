namespace Engine.Desktop;

/// <summary>
/// Asks SDL (loaded by MonoGame already) whether the window is minimised; MonoGame itself does not
/// say. Without SDL's entry point the window is taken as never minimised.
/// </summary>
internal static unsafe class WindowStateProbe
{
    private const uint SdlWindowMinimized = 0x40;
    private static readonly delegate* unmanaged<IntPtr, uint> GetWindowFlags = (delegate* unmanaged<IntPtr, uint>)SdlLibrary.Export("SDL_GetWindowFlags");

    public static bool IsAvailable => GetWindowFlags != null;

    public static bool IsMinimised(IntPtr sdlWindow) =>
        GetWindowFlags != null && sdlWindow != IntPtr.Zero && (GetWindowFlags(sdlWindow) & SdlWindowMinimized) != 0;
}
