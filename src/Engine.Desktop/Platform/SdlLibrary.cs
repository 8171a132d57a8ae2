using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// SDL, the library under MonoGame's desktop window, for the few things MonoGame does not offer. It is the
/// copy MonoGame loaded, so calls reach the same window and event queue.
/// </summary>
internal static class SdlLibrary
{
    private static readonly IntPtr Handle = Load();

    /// <summary>The address of SDL's <paramref name="name"/>, or zero without SDL or without that entry point.</summary>
    public static IntPtr Export(string name) =>
        Handle != IntPtr.Zero && NativeLibrary.TryGetExport(Handle, name, out IntPtr fn) ? fn : IntPtr.Zero;

    private static IntPtr Load()
    {
        foreach (string name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out IntPtr lib)) return lib;
        }
        return IntPtr.Zero;
    }
}
