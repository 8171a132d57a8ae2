using System.Numerics;

namespace Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class DrawingTests
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);

    private static void Overlay(RenderFrame frame, Action<DrawList> fill) => fill(frame.NextPass(null).Items);

    [Fact]
    public void Quads_land_at_their_screen_rects_with_the_origin_bottom_left()
    {
        WindowRun run = WindowRun.Start(200, 150, (_, f) => Overlay(f, list =>
        {
            list.AddRect(null, new Rect(10, 10, 50, 30), FullUv, Color.Red, null);
            list.AddRect(null, new Rect(40, 100, 60, 40), FullUv, Color.Green, null);
            // Half-transparent white over black blends to mid grey.
            list.AddRect(null, new Rect(150, 0, 50, 50), FullUv, new Color(1, 1, 1, 0.5f), null);
        }));
        Texture2D frame = run.Last;
        Pixels.Save(frame, "drawing-quads.png");
        Assert.Equal((200, 150), (frame.Width, frame.Height));
        Pixels.AssertColor(frame, 11, 11, Color.Red);
        Pixels.AssertColor(frame, 58, 38, Color.Red);
        Pixels.AssertColor(frame, 61, 11, Color.Black);
        Pixels.AssertColor(frame, 11, 41, Color.Black);
        Pixels.AssertColor(frame, 41, 101, Color.Green);
        Pixels.AssertColor(frame, 98, 138, Color.Green);
        Pixels.AssertColor(frame, 100, 145, Color.Black);
        Pixels.AssertColor(frame, 175, 25, new Color(0.5f, 0.5f, 0.5f), tolerance: 8);
    }

    [Fact]
    public void A_rotated_quad_covers_its_diamond_and_not_its_bounding_box_corners()
    {
        WindowRun run = WindowRun.Start(200, 200, (_, f) => Overlay(f, list => list.Add(new DrawItem
        {
            Kind = DrawItemKind.Quad,
            P0 = new Vector2(100, 40), P1 = new Vector2(40, 100), P2 = new Vector2(100, 160), P3 = new Vector2(160, 100),
            Uv0 = new Vector2(0, 1), Uv1 = new Vector2(0, 0), Uv2 = new Vector2(1, 0), Uv3 = new Vector2(1, 1),
            Color = Color.Blue,
        })));
        Texture2D frame = run.Last;
        Pixels.Save(frame, "drawing-rotated.png");
        Pixels.AssertColor(frame, 100, 100, Color.Blue);
        Pixels.AssertColor(frame, 100, 45, Color.Blue);
        Pixels.AssertColor(frame, 45, 100, Color.Blue);
        foreach (var (x, y) in new[] { (45, 45), (155, 45), (45, 155), (155, 155) }) Pixels.AssertColor(frame, x, y, Color.Black);
    }

    [Fact]
    public void A_clip_rect_keeps_drawing_inside_it()
    {
        WindowRun run = WindowRun.Start(160, 120, (_, f) => Overlay(f, list =>
        {
            list.AddRect(null, new Rect(0, 0, 160, 120), FullUv, Color.White, new Rect(20, 10, 40, 30));
            // An empty clip shows nothing at all.
            list.AddRect(null, new Rect(0, 0, 160, 120), FullUv, Color.Red, new Rect(100, 100, 0, 0));
        }));
        Texture2D frame = run.Last;
        Pixels.AssertColor(frame, 21, 11, Color.White);
        Pixels.AssertColor(frame, 58, 38, Color.White);
        Pixels.AssertColor(frame, 61, 20, Color.Black);
        Pixels.AssertColor(frame, 30, 41, Color.Black);
        Pixels.AssertColor(frame, 30, 8, Color.Black);
        Pixels.AssertColor(frame, 100, 100, Color.Black);
    }

    [Fact]
    public void Cameras_clear_their_viewport_with_their_colour_and_hear_they_rendered()
    {
        int rendered = 0;
        WindowRun run = WindowRun.Start(200, 100, setup: host =>
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.ClearColor = new Color(0.2f, 0.4f, 0.8f);
            camera.Viewport = new Rect(0, 0, 0.5f, 1f);
            camera.SceneObject.AddComponent<RenderCounter>().Rendered = () => rendered++;
        });
        Texture2D frame = run.Last;
        Pixels.AssertColor(frame, 10, 50, new Color(0.2f, 0.4f, 0.8f));
        Pixels.AssertColor(frame, 98, 98, new Color(0.2f, 0.4f, 0.8f));
        Pixels.AssertColor(frame, 102, 50, Color.Black);
        Assert.Equal(WindowRun.DefaultFrames, rendered);
    }

    [Fact]
    public void Batches_break_only_where_the_texture_or_the_clip_changes()
    {
        Texture2D atlas = Texture2D.Solid(4, 4, Color.White, "atlas");
        Texture2D other = Texture2D.Solid(4, 4, Color.Green, "other");
        int[] calls = new int[3];
        WindowRun.Start(200, 200, (frame, f) => Overlay(f, list =>
        {
            for (int i = 0; i < 100; i++)
            {
                Texture2D t = frame == 1 && i % 2 == 1 ? other : atlas;
                Rect? clip = frame == 2 && i >= 50 ? new Rect(0, 0, 100, 100) : null;
                list.AddRect(t, new Rect(i, i, 10, 10), FullUv, Color.White, clip);
            }
        }), afterFrame: (host, frame) => calls[frame] = host.Renderer.LastFrameDrawCalls);
        Assert.Equal(1, calls[0]);   // one texture, no clip
        Assert.Equal(100, calls[1]); // alternating textures
        Assert.Equal(2, calls[2]);   // the clip starts halfway
    }

    [Fact]
    public void Lists_ordered_for_batching_draw_the_same_picture_in_fewer_calls()
    {
        Texture2D atlas = Texture2D.Solid(4, 4, new Color(0.9f, 0.5f, 0.1f), "atlas");
        void Rows(RenderFrame f, bool order)
        {
            DrawList list = f.NextPass(null).Items;
            list.AddRect(null, new Rect(0, 0, 320, 240), FullUv, new Color(0.1f, 0.1f, 0.3f), null);
            for (int row = 0; row < 8; row++)
            {
                list.AddRect(atlas, new Rect(8, 8 + row * 28, 20, 20), FullUv, Color.White, null);
                list.AddText(null, 18, "Row " + row + " 行", new Vector2(36, 30 + row * 28), Color.White, null);
            }
            // Over the first icon and its label: must stay on top.
            list.AddRect(atlas, new Rect(0, 0, 120, 20), FullUv, new Color(1, 1, 1, 0.5f), null);
            if (order) list.OrderForBatching();
        }
        int reorderedCalls = 0, plainCalls = 0;
        WindowRun reordered = WindowRun.Start(320, 240, (_, f) => Rows(f, order: true), afterFrame: (h, _) => reorderedCalls = h.Renderer.LastFrameDrawCalls);
        WindowRun plain = WindowRun.Start(320, 240, (_, f) => Rows(f, order: false), afterFrame: (h, _) => plainCalls = h.Renderer.LastFrameDrawCalls);
        Assert.Equal(4, reorderedCalls);  // background, icons, labels, overlay
        Assert.Equal(18, plainCalls);
        Assert.Equal(plain.Last.Pixels, reordered.Last.Pixels);
    }

    private sealed class RenderCounter : Behaviour
    {
        public Action? Rendered;

        protected override void OnCameraRendered(Camera camera) => Rendered?.Invoke();
    }
}
