using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>UI particles drawn by the real renderer.</summary>
[Collection(WindowCollection.Name)]
public sealed class ParticleWindowTests
{
    [Fact]
    public void Particles_draw_as_plain_and_sprite_quads_at_their_positions()
    {
        WindowRun run = WindowRun.Start(400, 200, setup: _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            System(canvas, "Plain", new Vector2(100, 100), null, Color.Red);
            System(canvas, "Sprite", new Vector2(300, 100), Sprite.FromTexture(Texture2D.Solid(2, 2, Color.White, "dot")), Color.Green);
        }, frames: 5);
        Texture2D frame = run.Last;
        Pixels.Save(frame, "particles.png");
        Pixels.AssertColor(frame, 100, 100, Color.Red);
        Pixels.AssertColor(frame, 115, 85, Color.Red);
        Pixels.AssertColor(frame, 125, 100, Color.Black);
        Pixels.AssertColor(frame, 300, 100, Color.Green);
        Pixels.AssertColor(frame, 300, 125, Color.Black);
        Assert.DoesNotContain(run.Log, l => l.StartsWith("Error") || l.StartsWith("Exception"));
    }

    // One still particle, 40 units wide, that lives long and keeps its colour.
    private static void System(SceneObject canvas, string name, Vector2 at, Sprite? sprite, Color color)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.SetParent(canvas);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = at;
        var system = obj.AddComponent<UiParticleSystem>();
        system.EmissionRate = 0;
        system.Bursts.Add(new Vector2(0, 1));
        system.StartSpeed = Vector2.Zero;
        system.StartSize = new Vector2(40, 40);
        system.StartLifetime = new Vector2(100, 100);
        system.StartColor = color;
        system.EndColor = Color.White;
        system.Sprite = sprite;
        obj.SetActive(true);
    }
}
