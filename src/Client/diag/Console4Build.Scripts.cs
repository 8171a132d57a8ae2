// What the scripts may do with the console: a settings screen's button opens it without the key or a shake.
public sealed partial class Console4Build
{
    /// <summary>Whether the window is drawn.</summary>
    public bool Shown => _isVisible;

    /// <summary>Opens the window, as the switch key does when it is closed.</summary>
    public void Show() => _isVisible = true;

    /// <summary>Closes the window.</summary>
    public void Hide() => _isVisible = false;
}
