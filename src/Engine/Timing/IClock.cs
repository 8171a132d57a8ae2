using System.Diagnostics;

namespace Engine;

/// <summary>Source of real time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Real time elapsed since the clock started.</summary>
    TimeSpan Elapsed { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public TimeSpan Elapsed => _watch.Elapsed;
}

/// <summary>A clock that moves only when told to; tests step time exactly with it.</summary>
public sealed class FakeClock : IClock
{
    private long _ticks;

    public TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "A clock cannot go back.");
        Interlocked.Add(ref _ticks, by.Ticks);
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
