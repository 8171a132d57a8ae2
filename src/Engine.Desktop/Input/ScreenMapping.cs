using System.Numerics;

namespace Engine.Desktop;

/// <summary>
/// Where the engine's screen sits in the window (letterboxed when their shapes differ) and how window
/// points map to screen points (origin bottom-left, y up).
/// </summary>
public readonly record struct ScreenMapping(int WindowWidth, int WindowHeight, int ScreenWidth, int ScreenHeight)
{
    /// <summary>The rectangle of the window (origin top-left, in window pixels) that shows the screen, centred and scaled to fit.</summary>
    public (int X, int Y, int Width, int Height) Viewport
    {
        get
        {
            if (WindowWidth <= 0 || WindowHeight <= 0 || ScreenWidth <= 0 || ScreenHeight <= 0) return (0, 0, Math.Max(WindowWidth, 0), Math.Max(WindowHeight, 0));
            if (WindowWidth == ScreenWidth && WindowHeight == ScreenHeight) return (0, 0, WindowWidth, WindowHeight);
            float scale = MathF.Min((float)WindowWidth / ScreenWidth, (float)WindowHeight / ScreenHeight);
            int w = Math.Max(1, (int)MathF.Round(ScreenWidth * scale));
            int h = Math.Max(1, (int)MathF.Round(ScreenHeight * scale));
            return ((WindowWidth - w) / 2, (WindowHeight - h) / 2, w, h);
        }
    }

    /// <summary>
    /// The screen point under window pixel (<paramref name="x"/>, <paramref name="y"/>) (origin top-left).
    /// At 1:1 the top row of the window is screen row <c>ScreenHeight - 1</c>. Points in the bars map
    /// outside the screen.
    /// </summary>
    public Vector2 WindowToScreen(int x, int y)
    {
        var (vx, vy, vw, vh) = Viewport;
        if (vw <= 0 || vh <= 0) return Vector2.Zero;
        float sx = (x - vx) * (float)ScreenWidth / vw;
        float sy = (y - vy) * (float)ScreenHeight / vh;
        return new Vector2(sx, ScreenHeight - 1 - sy);
    }
}
