using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Asks SDL (loaded by MonoGame already) whether the window is minimised; MonoGame itself does not
/// say. Without SDL's entry point the window is taken as never minimised.
/// </summary>
internal static unsafe class WindowStateProbe
{
    private const uint SdlWindowMinimized = 0x40;
    private static readonly delegate* unmanaged<IntPtr, uint> GetWindowFlags = (delegate* unmanaged<IntPtr, uint>)SdlExport("SDL_GetWindowFlags");

    public static bool IsAvailable => GetWindowFlags != null;

    public static bool IsMinimised(IntPtr sdlWindow) =>
        GetWindowFlags != null && sdlWindow != IntPtr.Zero && (GetWindowFlags(sdlWindow) & SdlWindowMinimized) != 0;

    /// <summary>An entry point of the SDL that MonoGame loaded, or zero.</summary>
    internal static IntPtr SdlExport(string entry)
    {
        foreach (string name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out IntPtr lib)
                && NativeLibrary.TryGetExport(lib, entry, out IntPtr fn))
                return fn;
        }
        return IntPtr.Zero;
    }
}
