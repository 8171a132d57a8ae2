using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>How <see cref="FramePacer"/> passes the time between frames; tests give one that moves a fake clock.</summary>
internal interface IFrameSleeper
{
    /// <summary>Gives the core away for about <paramref name="duration"/> (a sleep may overshoot a little).</summary>
    void Sleep(TimeSpan duration);

    /// <summary>Waits a few microseconds without giving the core away.</summary>
    void Spin();
}

/// <summary>
/// Sleeps to the microsecond where the system can (Linux's high-resolution timers through clock_nanosleep, which
/// wake within tens of microseconds), to the millisecond elsewhere.
/// </summary>
internal sealed partial class PreciseSleeper : IFrameSleeper
{
    private const int ClockMonotonic = 1;
    private bool _nanosleep = OperatingSystem.IsLinux();

    public void Sleep(TimeSpan duration)
    {
        if (duration <= TimeSpan.Zero) return;
        if (_nanosleep)
        {
            long ns = duration.Ticks * 100;
            var request = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            try
            {
                // An interrupted sleep (a signal) ends early; the pacer sleeps again for what is left.
                _ = ClockNanosleep(ClockMonotonic, 0, request, IntPtr.Zero);
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _nanosleep = false;
            }
        }
        Thread.Sleep(Math.Max(1, (int)duration.TotalMilliseconds));
    }

    public void Spin() => Thread.SpinWait(64);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, IntPtr remaining);
}
