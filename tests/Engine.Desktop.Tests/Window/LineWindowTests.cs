using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>Draws a red and a green line on every render of its camera.</summary>
public sealed class CrossPainter : Behaviour
{
    private Material? _material;

    protected override void OnCameraRendered(Camera camera)
    {
        _material ??= new Material(Shader.Find("Helper/DrawLines")!) { HideFlags = HideFlags.HideAndDontSave };
        _material.SetPass(0);
        Lines.Begin();
        Lines.SetWidth(4f);
        Lines.SetColor(Color.Red);
        Lines.Vertex(new Vector3(-2, 0, 0));
        Lines.Vertex(new Vector3(2, 0, 0));
        Lines.SetColor(Color.Green);
        Lines.Vertex(new Vector3(3, -3, 0));
        Lines.Vertex(new Vector3(3, 3, 0));
        Lines.End();
    }
}

/// <summary>Immediate lines drawn by the real renderer after a camera's pass.</summary>
[Collection(WindowCollection.Name)]
public sealed class LineWindowTests
{
    [Fact]
    public void Lines_drawn_after_a_camera_renders_appear_over_its_picture()
    {
        WindowRun run = WindowRun.Start(400, 200, setup: _ =>
        {
            var obj = new SceneObject("LineCamera");
            obj.Transform.LocalPosition = new Vector3(0, 0, -10);
            var camera = obj.AddComponent<Camera>();
            camera.ClearColor = Color.Black;
            obj.AddComponent<CrossPainter>();
        }, frames: 4);
        Texture2D frame = run.Last;
        Pixels.Save(frame, "lines.png");
        // Orthographic size 5 on a 400 x 200 screen: 20 pixels a world unit, the origin at (200, 100).
        Pixels.AssertColor(frame, 200, 100, Color.Red);
        Pixels.AssertColor(frame, 165, 101, Color.Red);
        Pixels.AssertColor(frame, 200, 96, Color.Black);     // outside the 4-pixel width
        Pixels.AssertColor(frame, 150, 100, Color.Black);    // past the line's end at x 160
        Pixels.AssertColor(frame, 260, 100, Color.Green);
        Pixels.AssertColor(frame, 260, 150, Color.Green);
        Pixels.AssertColor(frame, 266, 150, Color.Black);
        Assert.DoesNotContain(run.Log, l => l.StartsWith("Error") || l.StartsWith("Exception"));
    }
}
