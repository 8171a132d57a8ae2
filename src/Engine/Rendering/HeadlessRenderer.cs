namespace Engine;

/// <summary>
/// Builds every frame's draw lists exactly as a window would, without drawing them. Tests and
/// headless runs use it; <see cref="LastFrame"/> shows what would have been drawn.
/// </summary>
public sealed class HeadlessRenderer : IRenderBackend
{
    public HeadlessRenderer(ITextMeasurer? measurer = null) => Measurer = measurer ?? FixedTextMeasurer.Instance;

    public ITextMeasurer Measurer { get; }

    public RenderFrame LastFrame { get; } = new();

    public int LastFrameDrawCalls { get; private set; }

    public void Render(EngineRuntime runtime)
    {
        RenderFrameBuilder.Build(runtime, Measurer, LastFrame);
        int calls = 0;
        for (int i = 0; i < LastFrame.PassCount; i++)
        {
            RenderPass pass = LastFrame.GetPass(i);
            calls += pass.Items.CountBatches();
            if (pass.Camera is { } camera) runtime.NotifyCameraRendered(camera, pass);
            if (pass.Lines.Count > 0) calls++;   // one batch of thin quads
        }
        LastFrameDrawCalls = calls;
    }

    /// <summary>The GUI list drawn last (the runtime's own list: read it before the next frame).</summary>
    public DrawList? LastGui { get; private set; }

    public void RenderGui(EngineRuntime runtime, DrawList gui)
    {
        LastGui = gui;
        LastFrameDrawCalls += gui.CountBatches();
    }

    public Texture2D? CaptureLastFrame() => null;

    public void Dispose() { }
}
