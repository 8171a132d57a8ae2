using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class MeshRendererTests
{
    private static Camera MakeCamera(string name, float depth = 0f, int mask = -1)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        return camera;
    }

    private static MeshRenderer Quad(string name, Color color, int order = 0, Vector3 position = default, int layer = 0)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Color = color;
        renderer.SortingOrder = order;
        renderer.Layer = layer;
        return renderer;
    }

    private static Color[] ColoursDrawn(HeadlessEngine engine, Camera camera)
    {
        DrawList items = engine.Renderer.LastFrame.Passes.Single(p => p.Camera == camera).Items;
        var colours = new Color[items.Count];
        for (int i = 0; i < items.Count; i++) colours[i] = items[i].Color;
        return colours;
    }

    // Three overlapping quads, enabled red, green, blue: drawn lowest order first, ties in enabling order.
    [Theory]
    [InlineData(0, 0, 0, "RGB")]
    [InlineData(5, 0, -3, "BGR")]
    [InlineData(1, 1, 0, "BRG")]
    [InlineData(-1, 2, 2, "RGB")]
    [InlineData(int.MaxValue, int.MinValue, 0, "GBR")]
    public void Renderers_draw_by_sorting_order_then_in_enabling_order(int red, int green, int blue, string expected)
    {
        using var engine = new HeadlessEngine();
        Camera camera = MakeCamera("Camera");
        Quad("R", Color.Red, red);
        Quad("G", Color.Green, green);
        Quad("B", Color.Blue, blue);
        engine.Step();
        string order = string.Concat(ColoursDrawn(engine, camera).Select(c => c == Color.Red ? 'R' : c == Color.Green ? 'G' : 'B'));
        Assert.Equal(expected, order);
    }

    [Fact]
    public void A_changed_order_takes_effect_in_the_next_frame_and_a_disabled_renderer_is_not_drawn()
    {
        using var engine = new HeadlessEngine();
        Camera camera = MakeCamera("Camera");
        MeshRenderer red = Quad("R", Color.Red, 0), green = Quad("G", Color.Green, 1);
        engine.Step();
        Assert.Equal([Color.Red, Color.Green], ColoursDrawn(engine, camera));
        red.SortingOrder = 2;
        engine.Step();
        Assert.Equal([Color.Green, Color.Red], ColoursDrawn(engine, camera));
        green.Enabled = false;
        engine.Step();
        Assert.Equal([Color.Red], ColoursDrawn(engine, camera));
    }

    [Fact]
    public void The_quad_covers_its_size_around_the_object_as_the_camera_projects_it()
    {
        using var engine = new HeadlessEngine();
        Camera camera = MakeCamera("Camera");
        MeshRenderer quad = Quad("Q", Color.White, position: new Vector3(1, 2, 0));
        quad.Size = new Vector2(2, 1);
        engine.Step();
        DrawItem item = engine.Renderer.LastFrame.Passes.Single(p => p.Camera == camera).Items[0];
        Vector3 bottomLeft = camera.WorldToScreenPoint(new Vector3(0, 1.5f, 0)), topRight = camera.WorldToScreenPoint(new Vector3(2, 2.5f, 0));
        Assert.Equal(new Vector2(bottomLeft.X, bottomLeft.Y), item.P0);
        Assert.Equal(new Vector2(topRight.X, topRight.Y), item.P2);
    }

    [Fact]
    public void Renderers_draw_under_the_cameras_canvases_and_only_in_cameras_whose_mask_has_their_layer()
    {
        using var engine = new HeadlessEngine();
        Camera world = MakeCamera("World", 0, mask: 1 << 3), ui = MakeCamera("Ui", 1, mask: 1 << 5);
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.Camera = world;
        var panel = new SceneObject("Panel");
        panel.SetParent(canvasObj);
        panel.AddComponent<Image>().Color = Color.Black;
        Quad("OnWorld", Color.Red, order: 100, layer: 3);
        Quad("OnUi", Color.Blue, layer: 5);
        engine.Step();
        Assert.Equal([Color.Red, Color.Black], ColoursDrawn(engine, world));
        Assert.Equal([Color.Blue], ColoursDrawn(engine, ui));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_refused(int layer)
    {
        using var engine = new HeadlessEngine();
        var renderer = new SceneObject("Q").AddComponent<MeshRenderer>();
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.Layer = layer);
        Assert.Equal(0, renderer.Layer);
    }
}
