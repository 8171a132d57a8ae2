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

    /// <summary>Going away: focus is lost before the pause. Coming back: the resume comes before focus.</summary>
    public void Update(EngineRuntime runtime, bool focused, bool minimised)
    {
        if (!focused && _focused) SetFocus(runtime, false);
        if (minimised != _minimised)
        {
            _minimised = minimised;
            runtime.QueuePauseChanged(minimised);
        }
        if (focused && !_focused) SetFocus(runtime, true);
    }

    private void SetFocus(EngineRuntime runtime, bool focused)
    {
        _focused = focused;
        runtime.QueueFocusChanged(focused);
    }
}
