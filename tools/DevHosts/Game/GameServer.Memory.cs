namespace DevHosts.Game;

// Large frames (echoes of megabytes) go through arrays on the large-object heap: the receive accumulator, the
// payload, the parsed message and the reply. Once they are garbage the GC keeps the memory committed for the
// next burst, so a server that served sixteen 10 MB echoes would hold hundreds of megabytes while idle. Once the
// server has gone quiet after such traffic, it asks the GC to hand that memory back.
public sealed partial class GameServer
{
    /// <summary>Payload bytes of large frames after which a quiet server gives its unused memory back.</summary>
    internal const long TrimAfterLargeBytes = 32L << 20;

    // What the runtime puts on the large-object heap.
    private const int LargeFrameBytes = 85_000;

    // How long without any event counts as quiet.
    private const long QuietMs = 500;

    private long _largeBytesSinceTrim;
    private long _lastEventTicks;

    /// <summary>Times the server handed unused memory back, for tests.</summary>
    internal int MemoryTrims { get; private set; }

    private void NoteEvent(int payloadBytes)
    {
        _lastEventTicks = Environment.TickCount64;
        if (payloadBytes >= LargeFrameBytes)
            _largeBytesSinceTrim += payloadBytes;
    }

    /// <summary>Runs on the event loop; a full, compacting collection that decommits what it frees.</summary>
    private void TrimWhenQuiet()
    {
        if (_largeBytesSinceTrim < TrimAfterLargeBytes || Environment.TickCount64 - _lastEventTicks < QuietMs)
            return;
        _largeBytesSinceTrim = 0;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        MemoryTrims++;
    }
}
