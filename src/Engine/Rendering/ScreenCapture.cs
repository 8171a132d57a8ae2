namespace Engine;

/// <summary>Copies of what the screen shows.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The last drawn frame as a new texture (rows from the top), or null when nothing has been drawn
    /// (headless runs draw nothing). Call it at the end of a frame to get the frame just drawn.
    /// </summary>
    public static Texture2D? CaptureLastFrame() => EngineRuntime.Current.Renderer.CaptureLastFrame();
}
