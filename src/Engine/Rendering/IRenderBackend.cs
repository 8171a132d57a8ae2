namespace Engine;

/// <summary>
/// Draws a frame. Called once per frame in the rendering phase; it draws cameras lowest depth first,
/// calls <see cref="EngineRuntime.NotifyCameraRendered(Camera, RenderPass?)"/> after each, then screen-overlay canvases.
/// </summary>
public interface IRenderBackend : IDisposable
{
    void Render(EngineRuntime runtime);

    /// <summary>Draw calls (batches) the last frame needed.</summary>
    int LastFrameDrawCalls { get; }

    /// <summary>A copy of the last drawn frame, or null before the first frame.</summary>
    Texture2D? CaptureLastFrame();

    /// <summary>
    /// Draws the immediate-mode GUI pass's list (screen pixels, origin bottom-left) over the frame that
    /// <see cref="Render"/> drew; called once per frame right after the GUI pass. A backend without one draws nothing.
    /// </summary>
    void RenderGui(EngineRuntime runtime, DrawList gui) { }

    /// <summary>Measures text as this backend draws it, so that layout (the GUI's and the UI's) measures what will be drawn.</summary>
    ITextMeasurer Measurer => FixedTextMeasurer.Instance;
}

/// <summary>Measures text for layout; backends measure with their real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text in pixels at <paramref name="size"/>.</summary>
    float MeasureWidth(Font? font, float size, ReadOnlySpan<char> text);

    /// <summary>Distance between two lines at <paramref name="size"/>.</summary>
    float LineHeight(Font? font, float size);
}

/// <summary>
/// Metrics without a font: half an em for most characters, a full em for wide (CJK) ones. Used by
/// headless runs so that layout is deterministic.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public static readonly FixedTextMeasurer Instance = new();

    public float MeasureWidth(Font? font, float size, ReadOnlySpan<char> text)
    {
        float width = 0f;
        foreach (char c in text) width += IsWide(c) ? size : size * 0.5f;
        return width;
    }

    public float LineHeight(Font? font, float size) => size * 1.2f;

    private static bool IsWide(char c) => c >= 0x1100 && (c <= 0x115F || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3) || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFF00 && c <= 0xFF60));
}
