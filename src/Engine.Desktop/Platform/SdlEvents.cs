using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The window system's event queue, pumped while the game is held inside a frame (MonoGame only pumps
/// between frames). SDL answers the window manager's pings as it pumps; the events wait for the next
/// frame. SDL is the one MonoGame loaded; without its entry point nothing is pumped.
/// </summary>
internal static unsafe class SdlEvents
{
    private static readonly delegate* unmanaged<void> PumpEvents = (delegate* unmanaged<void>)SdlLibrary.Export("SDL_PumpEvents");

    public static void Pump()
    {
        if (PumpEvents != null) PumpEvents();
    }
}
