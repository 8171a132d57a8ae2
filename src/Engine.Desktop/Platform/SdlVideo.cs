namespace Engine.Desktop;

/// <summary>The display facts and the swap setting MonoGame does not report: SDL's answers on the window's display.</summary>
internal static unsafe class SdlVideo
{
    private static readonly delegate* unmanaged<int, int> SetSwapInterval = (delegate* unmanaged<int, int>)SdlLibrary.Export("SDL_GL_SetSwapInterval");
    private static readonly delegate* unmanaged<IntPtr, int> GetWindowDisplayIndex = (delegate* unmanaged<IntPtr, int>)SdlLibrary.Export("SDL_GetWindowDisplayIndex");
    private static readonly delegate* unmanaged<int, DisplayMode*, int> GetCurrentDisplayMode = (delegate* unmanaged<int, DisplayMode*, int>)SdlLibrary.Export("SDL_GetCurrentDisplayMode");

    /// <summary>
    /// Makes each buffer swap of the current GL context wait for the display's refresh (or not). False when the
    /// driver cannot (a virtual display's software renderer, for one) or SDL is not there.
    /// </summary>
    public static bool TrySetVsync(bool on) => SetSwapInterval != null && SetSwapInterval(on ? 1 : 0) == 0;

    /// <summary>The refresh rate of the display the window is on, in hertz; 0 when the display does not say.</summary>
    public static int RefreshRate(IntPtr sdlWindow)
    {
        if (GetWindowDisplayIndex == null || GetCurrentDisplayMode == null || sdlWindow == IntPtr.Zero) return 0;
        int display = GetWindowDisplayIndex(sdlWindow);
        if (display < 0) return 0;
        DisplayMode mode;
        return GetCurrentDisplayMode(display, &mode) == 0 ? Math.Max(0, mode.RefreshRate) : 0;
    }

    // SDL_DisplayMode.
    private struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }
}
