using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Hears SDL's mouse button events as they are queued (an event watch), so <see cref="ButtonEdges"/> gets every
/// press and release, however short. MonoGame reads the buttons' state once per frame and offers no button event.
/// SDL turns touches into the same events. Without SDL's entry points nothing is installed
/// (<see cref="IsInstalled"/> is false) and the buttons are read once per frame as before.
/// </summary>
internal sealed unsafe class SdlButtonWatch : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button and state (1 byte each).
    private const int ButtonOffset = 16;

    private static readonly delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> AddEventWatch =
        (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)SdlLibrary.Export("SDL_AddEventWatch");
    private static readonly delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> DelEventWatch =
        (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)SdlLibrary.Export("SDL_DelEventWatch");

    private GCHandle _self;

    public SdlButtonWatch(ButtonEdges edges)
    {
        Edges = edges;
        if (AddEventWatch == null || DelEventWatch == null) return;
        _self = GCHandle.Alloc(this);
        AddEventWatch(&OnEvent, GCHandle.ToIntPtr(_self));
    }

    public ButtonEdges Edges { get; }

    public bool IsInstalled => _self.IsAllocated;

    /// <summary>SDL's left, middle and right (1, 2, 3) as the engine's 0, 2 and 1; -1 for the others.</summary>
    internal static int EngineButton(byte sdlButton) => sdlButton switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        _ => -1,
    };

    [UnmanagedCallersOnly]
    private static int OnEvent(IntPtr self, IntPtr sdlEvent)
    {
        // Nothing may leave a callback from native code: an exception here would end the process.
        try
        {
            uint type = *(uint*)sdlEvent;
            if ((type == MouseButtonDown || type == MouseButtonUp) && GCHandle.FromIntPtr(self).Target is SdlButtonWatch watch)
                watch.Edges.Record(EngineButton(*((byte*)sdlEvent + ButtonOffset)), type == MouseButtonDown);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        return 1; // a watch's answer is ignored; 1 would keep the event
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        DelEventWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        _self.Free();
    }
}
