using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Hears SDL's events that MonoGame does not pass on, as they are queued (an event watch): mouse button presses and
/// releases, so <see cref="ButtonEdges"/> gets every one however short (MonoGame reads the buttons' state once per
/// frame; SDL turns touches into the same events), and the window's requests to be painted again
/// (<see cref="TakeRepaint"/>). Without SDL's entry points nothing is installed (<see cref="IsInstalled"/> is false):
/// buttons are read once per frame as before, and every frame is shown.
/// </summary>
internal sealed unsafe class SdlEventWatch : IDisposable
{
    private const uint WindowEvent = 0x200;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button and state (1 byte each).
    private const int ButtonOffset = 16;

    // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the window event's kind (1 byte).
    private const int WindowEventOffset = 12;

    private int _repaint = 1;

    private static readonly delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> AddEventWatch =
        (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)SdlLibrary.Export("SDL_AddEventWatch");
    private static readonly delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void> DelEventWatch =
        (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr, void>)SdlLibrary.Export("SDL_DelEventWatch");

    private GCHandle _self;

    public SdlEventWatch(ButtonEdges edges)
    {
        Edges = edges;
        if (AddEventWatch == null || DelEventWatch == null) return;
        _self = GCHandle.Alloc(this);
        AddEventWatch(&OnEvent, GCHandle.ToIntPtr(_self));
    }

    public ButtonEdges Edges { get; }

    public bool IsInstalled => _self.IsAllocated;

    /// <summary>Whether the window asked to be painted again (shown, uncovered, resized, restored) since the last call.</summary>
    public bool TakeRepaint() => Interlocked.Exchange(ref _repaint, 0) != 0;

    /// <summary>SDL's window events after which the window's picture must be shown again.</summary>
    internal static bool NeedsRepaint(byte windowEvent) => windowEvent switch
    {
        1 or 3 or 5 or 6 or 8 or 9 => true, // shown, exposed, resized, size changed, maximised, restored
        _ => false,
    };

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
            if (type is not (MouseButtonDown or MouseButtonUp or WindowEvent) || GCHandle.FromIntPtr(self).Target is not SdlEventWatch watch) return 1;
            if (type == WindowEvent)
            {
                if (NeedsRepaint(*((byte*)sdlEvent + WindowEventOffset))) Interlocked.Exchange(ref watch._repaint, 1);
            }
            else
            {
                watch.Edges.Record(EngineButton(*((byte*)sdlEvent + ButtonOffset)), type == MouseButtonDown);
            }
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
