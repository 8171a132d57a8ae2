namespace Engine.Desktop;

/// <summary>The window could not be opened because there is no usable display or graphics device.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string reason, Exception? inner = null)
        : base("Failed to open the window: " + reason + ".", inner)
    {
        Reason = reason;
    }

    /// <summary>The short reason, e.g. "there is no display (DISPLAY is not set)".</summary>
    public string Reason { get; }
}
