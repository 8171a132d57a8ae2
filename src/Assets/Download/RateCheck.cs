using System.Diagnostics;

namespace Assets.Download;

/// <summary>
/// Whether a body keeps arriving at a least rate: the bytes of each window of time are counted, and a
/// window that ends short of rate × window fails the transfer. The per-read timeout cannot see a server
/// that sends one byte just before each timeout.
/// </summary>
internal struct RateCheck(long bytesPerSecond, TimeSpan window)
{
    private long _windowStart = Stopwatch.GetTimestamp();
    private long _bytes;

    /// <summary>Counts <paramref name="read"/> bytes; false when the window that just ended was too slow.</summary>
    public bool Add(int read)
    {
        _bytes += read;
        TimeSpan elapsed = Stopwatch.GetElapsedTime(_windowStart);
        if (elapsed < window) return true;
        bool fastEnough = _bytes >= bytesPerSecond * elapsed.TotalSeconds;
        _windowStart = Stopwatch.GetTimestamp();
        _bytes = 0;
        return fastEnough;
    }
}
