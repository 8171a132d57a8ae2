namespace Engine;

/// <summary>
/// Turns the scene into a <see cref="RenderFrame"/>: a pass per camera, lowest depth first, holding the
/// world renderers it sees (by sorting order) and then the canvases drawn with that camera; then, when there are any, one pass (camera null) of the screen
/// overlay canvases by sorting order.
/// </summary>
public static class RenderFrameBuilder
{
    private static readonly List<MeshRenderer> Renderers = new();

    public static void Build(EngineRuntime runtime, ITextMeasurer measurer, RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(measurer);
        ArgumentNullException.ThrowIfNull(frame);
        frame.Clear();
        IReadOnlyList<Camera> cameras = Camera.AllCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            RenderPass pass = frame.NextPass(camera);
            MeshRenderer.CollectFor(camera, Renderers);
            foreach (MeshRenderer renderer in Renderers) renderer.Draw(camera, pass.Items);
            Renderers.Clear();
            CanvasDrawer.Draw(camera, pass.Items, measurer);
            pass.Items.OrderForBatching();
        }
        RenderPass overlay = frame.NextPass(null);
        if (!CanvasDrawer.Draw(null, overlay.Items, measurer)) frame.DropLastPass();
        else overlay.Items.OrderForBatching();
    }
}
