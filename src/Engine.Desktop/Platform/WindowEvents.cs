namespace Engine.Desktop;

/// <summary>
/// Turns the window's focus and minimised state, sampled once per loop step, into the engine's focus
/// and pause events: each change is queued once, in the order it happened.
/// </summary>
internal sealed class WindowEvents
{
    private bool _focused = true;
    private bool _minimised;

    public bool IsMinimised => _minimised;

    public void Update(EngineRuntime runtime, bool focused, bool minimised)
    {
        if (minimised != _minimised && minimised)
        {
            _minimised = true;
            runtime.QueuePauseChanged(true);
        }
        if (focused != _focused)
        {
            _focused = focused;
            runtime.QueueFocusChanged(focused);
        }
        if (minimised != _minimised && !minimised)
        {
            _minimised = false;
            runtime.QueuePauseChanged(false);
        }
    }
}
