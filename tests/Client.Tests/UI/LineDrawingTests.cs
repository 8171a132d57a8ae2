/*
 * Checks how Helper.Line objects register themselves with the Helper.DrawLines component, and what
 * then reaches the renderer of a headless engine. The constructor builds the camera that carries
 * the component and empties the registry, so both are ready before a test makes a line. Tests
 * create or change lines, then call Drawn or DrawnX, which step one frame and read the segments
 * from that camera's pass. The registry is reached through a static Instance, so a line needs no
 * reference to it.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.UI;

public class LineDrawingTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly Camera _camera;

    public LineDrawingTests()
    {
        // The component turns up on this camera's object without a test putting it there, so the
        // hierarchy is built before Instance is first read.
        var city = new SceneObject("City");
        var cameras = new SceneObject("Cameras");
        cameras.SetParent(city);
        var lineCamera = new SceneObject("LineCamera");
        lineCamera.SetParent(cameras);
        // Ten units back from the z = 0 plane the lines lie in. DrawnX passes the same 10 as its
        // depth, so the two must change together.
        lineCamera.Transform.LocalPosition = new Vector3(0, 0, -10);
        _camera = lineCamera.AddComponent<Camera>();
        _engine.Step();
        Helper.DrawLines.Instance.Clear();
    }

    public void Dispose() => _engine.Dispose();

    private LineList Drawn()
    {
        _engine.Step();
        // Single throws unless exactly one pass belongs to the camera, so a missing pass fails the
        // test instead of looking like an empty drawing.
        return _engine.Renderer.LastFrame.Passes.Single(p => p.Camera == _camera).Lines;
    }

    // World x of the segment ends drawn this frame, in order.
    private float[] DrawnX()
    {
        LineList lines = Drawn();
        var xs = new List<float>();
        foreach (LineSegment s in lines.Segments)
        {
            xs.Add(_camera.ScreenToWorldPoint(new Vector3(s.From, 10)).X);
            xs.Add(_camera.ScreenToWorldPoint(new Vector3(s.To, 10)).X);
        }
        // The trip to the screen and back costs float precision; four decimals let the results
        // equal literals such as 0.3f.
        return xs.Select(x => MathF.Round(x, 4)).ToArray();
    }

    /// <summary>
    /// Covers the log since the engine was made, so counts add up within a test: a second refusal
    /// gives two entries.
    /// </summary>
    private List<string> Errors() => _engine.Logs.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();

    [Fact]
    public void The_drawing_component_lives_on_the_line_camera_and_is_made_once()
    {
        Helper.DrawLines first = Helper.DrawLines.Instance;
        Assert.Same(_camera.SceneObject, first.SceneObject);
        Assert.Same(first, Helper.DrawLines.Instance);
        Assert.Single(_camera.SceneObject.GetComponents<Helper.DrawLines>());
    }

    [Fact]
    public void A_solid_line_through_three_points_draws_two_segments()
    {
        // The constructor registers the line, so the object can be discarded. Three points give
        // two segments because both use the middle one.
        _ = new Helper.Line(Helper.LineType.Normal, [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)]);
        LineList lines = Drawn();
        Assert.Equal(2, lines.Count);
        Assert.All(lines.Segments.ToArray(), s => Assert.Equal(Color.White, s.Color));
    }

    [Fact]
    public void The_default_line_is_solid_from_the_origin_to_one_with_length_one()
    {
        var line = new Helper.Line();
        Assert.Equal(1f, line.GetLength());
        Assert.Equal([0f, 1f], DrawnX());
    }

    [Theory]
    // The vertices are 0, 0.3, 0.6, 0.9 and 1: dashes 0-0.3 and 0.6-0.9; 1 is left without a partner.
    [InlineData(0.3f, new[] { 0f, 0.3f, 0.6f, 0.9f })]
    [InlineData(0.5f, new[] { 0f, 0.5f })]           // 0, 0.5, 1: the end waits for a partner
    [InlineData(0.25f, new[] { 0f, 0.25f, 0.5f, 0.75f })] // 0, .25, .5, .75, 1
    [InlineData(2f, new[] { 0f, 1f })]               // longer than the span: one dash to the end
    public void A_dashed_line_emits_a_vertex_every_length_and_its_end(float length, float[] expected)
    {
        _ = new Helper.Line(Helper.LineType.Dashed, [Vector3.Zero, Vector3.UnitX], length);
        Assert.Equal(expected, DrawnX());
    }

    [Fact]
    public void The_dash_phase_carries_over_into_the_next_registered_line()
    {
        // Order matters, because the vertices of both lines are paired as one sequence: five from
        // the dashes and two from the solid line make seven, so three segments and one vertex
        // unpaired.
        _ = new Helper.Line(Helper.LineType.Dashed, [Vector3.Zero, Vector3.UnitX], 0.3f);
        _ = new Helper.Line(Helper.LineType.Normal, [new Vector3(2, 0, 0), new Vector3(3, 0, 0)]);
        // 0-0.3, 0.6-0.9, then 1 pairs with 2; 3 is left over.
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 1f, 2f], DrawnX());
    }

    [Fact]
    public void SetPoints_compares_the_array_object_not_its_contents()
    {
        Vector3[] points = [Vector3.Zero, Vector3.UnitX];
        var line = new Helper.Line(Helper.LineType.Normal, points);
        points[1] = new Vector3(5, 0, 0);
        line.SetPoints(points);
        // Emptying the registry makes a commit visible: one from the next call would raise Count
        // above 0.
        Helper.DrawLines.Instance.Clear();
        line.SetPoints(points);
        Assert.Equal(0, Helper.DrawLines.Instance.Count);   // same array: no commit

        // Same values as the altered array but a different object, so this call does commit.
        line.SetPoints([Vector3.Zero, new Vector3(5, 0, 0)]);
        Assert.Equal([0f, 5f], DrawnX());
    }

    [Fact]
    public void Setters_commit_only_on_a_change()
    {
        var line = new Helper.Line(Helper.LineType.Dashed, [Vector3.Zero, Vector3.UnitX], 0.5f);
        Helper.DrawLines.Instance.Clear();
        line.SetType(Helper.LineType.Dashed);
        line.SetLength(0.5f);
        Assert.Equal(0, Helper.DrawLines.Instance.Count);
        line.SetLength(0.3f);
        Assert.Equal(0.3f, line.GetLength());
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f], DrawnX());
        // The change replaces what the line had registered; if it added to it, the 0.3 dashes
        // would still show beside 0 and 1.
        line.SetType(Helper.LineType.Normal);
        Assert.Equal([0f, 1f], DrawnX());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_dashed_line_without_a_positive_length_is_refused_and_keeps_its_drawing(float length)
    {
        var line = new Helper.Line(Helper.LineType.Normal, [Vector3.Zero, Vector3.UnitX]);
        // Made dashed first because the refusal belongs to that mode. The 0.2 is what the
        // constructor leaves when no length is passed.
        line.SetType(Helper.LineType.Dashed);   // dashed with length 0.2
        line.SetLength(length);
        Assert.Equal(["Length can't less than 0 in dashed mode!"], Errors());
        // The 0.2 dashes drawn before; five steps of 0.2 fall just short of 1 in single precision,
        // so a last vertex lands at 1 and pairs with the end point.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f], DrawnX());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]   // no array at all
    public void Fewer_than_two_points_are_refused_and_keep_the_earlier_drawing(int count)
    {
        var line = new Helper.Line();
        // Minus one becomes null, 0 an empty array and 1 a single point; each must end in the same
        // refusal.
        line.SetPoints(count < 0 ? null! : Enumerable.Repeat(Vector3.One, count).ToArray());
        Assert.Equal(["Points' length can't less than 2!"], Errors());
        Assert.Equal([0f, 1f], DrawnX());

        // The constructor makes the same check, which takes the count from one to two.
        _ = new Helper.Line(Helper.LineType.Normal, []);
        Assert.Equal(2, Errors().Count);
    }

    [Fact]
    public void An_unknown_type_is_refused_without_a_message()
    {
        var line = new Helper.Line();
        // C# lets an enum hold a number without a named member, so the setter can receive this
        // value and has to leave the solid drawing alone.
        line.SetType((Helper.LineType)7);
        Assert.Empty(Errors());
        Assert.Equal([0f, 1f], DrawnX());
    }

    [Fact]
    public void Clear_stops_drawing_and_a_later_change_draws_again()
    {
        var never = new Helper.Line();
        never.Clear();
        never.Clear();   // not registered: nothing happens
        Assert.Equal(0, Drawn().Count);

        var line = new Helper.Line();
        line.Clear();
        Assert.Equal(0, Drawn().Count);
        // Going from 1 to 2 is a real change, so the setter registers the line again although it
        // is solid.
        line.SetLength(2f);
        Assert.Equal(1, Drawn().Count);
        Helper.DrawLines.Instance.Clear();
        Assert.Equal(0, Drawn().Count);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_material_comes_from_the_line_shader_and_is_never_saved()
    {
        _ = new Helper.Line();
        Drawn();
        // The field is found by its name as a string, so renaming it still compiles but makes this
        // test throw.
        var material = typeof(Helper.DrawLines).GetField("_mat", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(Helper.DrawLines.Instance) as Material;
        Assert.NotNull(material);
        Assert.Same(Shader.Find("Helper/DrawLines"), material.Shader);
        Assert.Equal(HideFlags.HideAndDontSave, material.HideFlags);
    }

    [Fact]
    public void The_wire_cube_has_twelve_edges_of_its_size_around_the_centre()
    {
        Vector3[] v = CubeClass.WireCube(new Vector3(1, 2, 3), 5f);
        Assert.Equal(24, v.Length);
        // Each pair of vertices is one edge, 24 / 2 = 12, hence the step of 2.
        for (int i = 0; i < 24; i += 2) Assert.Equal(5f, Vector3.Distance(v[i], v[i + 1]), 4);
        // Three edges meet at each of the 8 corners. Distinct compares floats exactly, so a corner
        // must come out identical in all three.
        Assert.Equal(8, v.Distinct().Count());
        // Half of the edge length 5, measured from the centre along x.
        Assert.All(v, p => Assert.Equal(2.5f, Vector3.Abs(p - new Vector3(1, 2, 3)).X));
        var cube = new SceneObject("Guide").AddComponent<CubeClass>();
        Assert.Equal(5f, cube.size);
        Assert.Equal(Color.Blue, cube.color);
    }
}
