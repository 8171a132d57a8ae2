namespace Engine;

/// <summary>Turns the scene into a <see cref="RenderFrame"/>: a pass per camera, lowest depth first.</summary>
public static class RenderFrameBuilder
{
    public static void Build(EngineRuntime runtime, ITextMeasurer measurer, RenderFrame frame)
    {
        frame.Clear();
        foreach (Camera camera in Camera.AllCameras) frame.NextPass(camera);
    }
}
