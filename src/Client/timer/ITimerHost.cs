/// <summary>
/// The running host's keeping of the timer component, which <see cref="TimerManager.Instance"/> reads: a
/// timer component publishes itself when it is created and withdraws when it is destroyed.
/// </summary>
public interface ITimerHost
{
    /// <summary>The host's own timers, or the ones created last while it runs; null without an engine.</summary>
    TimerManager? Timers { get; }

    void PublishTimers(TimerManager timers);

    void WithdrawTimers(TimerManager timers);
}
