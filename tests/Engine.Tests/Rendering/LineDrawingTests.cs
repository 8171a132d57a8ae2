using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class LinePainter : Behaviour
{
    public Vector3[] Points { get; set; } = [];
    public Material? Material { get; set; }
    public Color Color { get; set; } = Color.White;
    public float Width { get; set; } = 1f;
    public bool ThrowMidway { get; set; }

    protected internal override void OnCameraRendered(Camera camera)
    {
        Material?.SetPass(0);
        Lines.Begin();
        Lines.SetColor(Color);
        Lines.SetWidth(Width);
        foreach (Vector3 p in Points)
        {
            Lines.Vertex(p);
            if (ThrowMidway) throw new InvalidOperationException("painter failed");
        }
        Lines.End();
    }
}

public class LineDrawingTests
{
    private static (Camera Camera, LinePainter Painter) CameraWithPainter()
    {
        var obj = new SceneObject("LineCamera");
        obj.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = obj.AddComponent<Camera>();
        return (camera, obj.AddComponent<LinePainter>());
    }

    private static RenderPass PassOf(HeadlessEngine engine, Camera camera) =>
        engine.Renderer.LastFrame.Passes.Single(p => p.Camera == camera);

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]   // the last vertex has no partner and is dropped
    [InlineData(4, 2)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Every_two_vertices_make_a_segment_in_the_cameras_pass(int vertices, int segments)
    {
        using var engine = new HeadlessEngine();
        var (camera, painter) = CameraWithPainter();
        painter.Points = Enumerable.Range(0, vertices).Select(i => new Vector3(i, i % 2, 0)).ToArray();
        engine.Step();
        LineList lines = PassOf(engine, camera).Lines;
        Assert.Equal(segments, lines.Count);
        for (int i = 0; i < segments; i++)
        {
            Assert.Equal(Screen(camera, painter.Points[2 * i]), lines[i].From);
            Assert.Equal(Screen(camera, painter.Points[2 * i + 1]), lines[i].To);
        }
    }

    [Fact]
    public void The_line_material_is_made_from_its_shader_name_and_tints_the_colour()
    {
        using var engine = new HeadlessEngine();
        var (camera, painter) = CameraWithPainter();
        Shader shader = Shader.Find("Helper/DrawLines")!;
        var material = new Material(shader) { HideFlags = HideFlags.HideAndDontSave, Color = new Color(1, 1, 1, 0.5f) };
        Assert.Same(shader, Shader.Find("Helper/DrawLines"));
        Assert.Equal("Helper/DrawLines", material.Name);
        painter.Material = material;
        painter.Color = Color.Red;
        painter.Width = 3f;
        painter.Points = [Vector3.Zero, Vector3.UnitX];
        engine.Step();
        LineSegment segment = PassOf(engine, camera).Lines[0];
        Assert.Equal(new Color(1, 0, 0, 0.5f), segment.Color);
        Assert.Equal(3f, segment.Width);
        Assert.Null(Shader.Find("No/Such"));
        Assert.Contains(engine.Logs, l => l.Message.Contains("'No/Such'"));
    }

    [Fact]
    public void Lines_are_drawn_anew_each_frame_and_cost_one_batch_per_pass()
    {
        using var engine = new HeadlessEngine();
        var (camera, painter) = CameraWithPainter();
        painter.Points = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One];
        engine.Step();
        int withLines = engine.Renderer.LastFrameDrawCalls;
        engine.Steps(3);
        Assert.Equal(2, PassOf(engine, camera).Lines.Count);
        painter.Points = [];
        engine.Step();
        Assert.Equal(0, PassOf(engine, camera).Lines.Count);
        Assert.Equal(withLines - 1, engine.Renderer.LastFrameDrawCalls);
    }

    [Fact]
    public void Lines_outside_an_after_render_callback_fail_and_a_failing_painter_leaves_the_next_one_drawing()
    {
        using var engine = new HeadlessEngine();
        Assert.Throws<InvalidOperationException>(() => Lines.Begin());
        Assert.Throws<InvalidOperationException>(() => Lines.Vertex(Vector3.Zero));
        var (camera, broken) = CameraWithPainter();
        broken.ThrowMidway = true;
        broken.Points = [Vector3.Zero, Vector3.UnitX];
        var good = camera.SceneObject.AddComponent<LinePainter>();
        good.Points = [Vector3.Zero, Vector3.UnitY];
        engine.Step();
        Assert.Contains(engine.Logs, l => l.Message.Contains("painter failed"));
        LineSegment only = Assert.Single(PassOf(engine, camera).Lines.Segments.ToArray());
        Assert.Equal(Screen(camera, Vector3.UnitY), only.To);
        Assert.False(Lines.IsDrawing);
    }

    [Fact]
    public void A_renderer_that_gives_no_pass_lets_painters_run_and_drops_their_lines()
    {
        using var engine = new HeadlessEngine();
        var (camera, painter) = CameraWithPainter();
        painter.Points = [Vector3.Zero, Vector3.UnitX];
        engine.Runtime.NotifyCameraRendered(camera);
        Assert.DoesNotContain(engine.Logs, l => l.Type is LogType.Error or LogType.Exception);
        Assert.False(Lines.IsDrawing);
    }

    [Fact]
    public void A_segment_is_a_quad_of_its_width_and_a_point_a_square_dot()
    {
        LineList.Corners(new LineSegment(new Vector2(0, 0), new Vector2(10, 0), Color.White, 2f), out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3);
        Assert.Equal(new[] { new Vector2(0, -1), new Vector2(0, 1), new Vector2(10, 1), new Vector2(10, -1) }, new[] { p0, p1, p2, p3 });
        LineList.Corners(new LineSegment(new Vector2(5, 5), new Vector2(5, 5), Color.White, 2f), out p0, out _, out p2, out _);
        Assert.Equal(new Vector2(4, 4), p0);
        Assert.Equal(new Vector2(6, 6), p2);
    }
}
