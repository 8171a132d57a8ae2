using Engine;

// What the scripts may do with the console: a settings screen's button opens it without the key or a shake.
public sealed partial class Console4Build
{
    /// <summary>Whether the window is drawn.</summary>
    public bool Shown => _isVisible;

    /// <summary>Opens the window, as the switch key does when it is closed.</summary>
    public void Show() => _isVisible = true;

    /// <summary>Closes the window.</summary>
    public void Hide() => _isVisible = false;

    /// <summary>
    /// Places the window below the top <paramref name="share"/> of the screen (0 to 0.5), within the margin:
    /// the window takes every press over it, so a game that shows its own controls there (a close button for
    /// touch screens) keeps them visible and pressable.
    /// </summary>
    public void KeepTopClear(float share)
    {
        if (!(share >= 0f && share <= 0.5f))
            throw new ArgumentOutOfRangeException(nameof(share), share, "Failed to place the console: the share of the screen kept clear must be within 0 and 0.5.");
        (int width, int height) = EngineRuntime.IsRunning ? (Screen.Width, Screen.Height) : (1280, 720);
        float top = MathF.Ceiling(height * share) + _kMargin;
        _windowRect = new Rect(_kMargin, top, width - 2 * _kMargin, MathF.Max(0f, height - top - _kMargin));
    }
}
