using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>A picture and a layout on screens of another shape than they were made for.</summary>
public class ScreenShapeTests
{
    // Rect (x, y, w, h) of a 1600 x 900 texture: where it is drawn and the part of it drawn there.
    [Theory]
    [InlineData(RawImageAspect.Stretch, 0, 0, 1200, 900, 0, 0, 1200, 900, 0, 0, 1, 1)]
    [InlineData(RawImageAspect.Cover, 0, 0, 1600, 900, 0, 0, 1600, 900, 0, 0, 1, 1)]           // same shape: all of it
    [InlineData(RawImageAspect.Cover, 0, 0, 1200, 900, 0, 0, 1200, 900, 0.125, 0, 0.75, 1)]   // 4:3: the sides are cut
    [InlineData(RawImageAspect.Cover, 0, 0, 3200, 900, 0, 0, 3200, 900, 0, 0.25, 1, 0.5)]     // very wide: top and bottom cut
    [InlineData(RawImageAspect.Fit, 0, 0, 1200, 900, 0, 112.5f, 1200, 675, 0, 0, 1, 1)]          // 4:3: bands above and below
    [InlineData(RawImageAspect.Fit, 0, 0, 3200, 900, 800, 0, 1600, 900, 0, 0, 1, 1)]          // very wide: bands at the sides
    public void A_raw_image_keeps_its_texture_s_aspect_when_its_mode_asks(RawImageAspect mode, float x, float y, float w, float h,
        float dx, float dy, float dw, float dh, float u, float v, float uw, float vh)
    {
        using var engine = new HeadlessEngine();
        var image = new SceneObject("Background").AddComponent<RawImage>();
        image.Texture = new Texture2D(1600, 900);
        image.Aspect = mode;

        image.GetPlacement(new Rect(x, y, w, h), out Rect drawn, out Rect uv);

        Assert.Equal(new Rect(dx, dy, dw, dh), drawn);
        Assert.Equal(u, uv.X, 4);
        Assert.Equal(v, uv.Y, 4);
        Assert.Equal(uw, uv.Width, 4);
        Assert.Equal(vh, uv.Height, 4);
        // What is drawn keeps the texture's aspect unless the mode stretches it.
        if (mode != RawImageAspect.Stretch) Assert.Equal(1600f / 900f, drawn.Width / drawn.Height * (uv.Height / uv.Width), 3);
    }

    [Fact]
    public void A_cover_image_draws_one_quad_over_its_whole_rect_with_the_middle_of_its_texture()
    {
        using var engine = new HeadlessEngine();
        engine.Runtime.Screen.SetSize(1200, 900);
        Canvas canvas = UiTree.Canvas();
        var image = UiTree.Element(canvas.SceneObject, "Background", 0, 0, 1200, 900).AddComponent<RawImage>();
        image.Texture = new Texture2D(1600, 900);
        image.Aspect = RawImageAspect.Cover;
        engine.Step();

        DrawItem quad = Assert.Single(engine.Renderer.LastFrame.Passes.SelectMany(p => p.Items.Items.ToArray()), i => i.Kind == DrawItemKind.Quad);
        Assert.Equal(new Vector2(0, 0), quad.P0);
        Assert.Equal(new Vector2(1200, 900), quad.P2);
        Assert.Equal(0.125f, quad.Uv0.X, 4);
        Assert.Equal(0.875f, quad.Uv2.X, 4);
    }

    // Screen, safe area (x, y, w, h in pixels), canvas reference 1280 x 720 matched by expanding.
    [Theory]
    [InlineData(2340, 1080, 100, 0, 2140, 1080)]   // a notch and rounded corners on the long sides
    [InlineData(2048, 1536, 0, 0, 2048, 1536)]      // no notch: the whole screen
    [InlineData(1920, 1080, 0, 60, 1920, 960)]      // bars top and bottom
    public void A_safe_area_fitter_keeps_content_in_the_safe_area_and_lets_a_background_reach_the_screen_s_edges(int w, int h, float sx, float sy, float sw, float sh)
    {
        using var engine = new HeadlessEngine();
        engine.Runtime.Screen.SetSize(w, h);
        engine.Runtime.Screen.SafeArea = new Rect(sx, sy, sw, sh);
        Canvas canvas = UiTree.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchMode = ScreenMatchMode.Expand;
        SceneObject content = UiTree.Element(canvas.SceneObject, "Content", 30, 40, 200, 100);
        content.AddComponent<SafeAreaFitter>();
        engine.Step();

        Vector3[] corners = content.RectTransform!.GetWorldCorners();
        RectTransformMathTests.AssertNear(new Vector2(sx, sy), new Vector2(corners[0].X, corners[0].Y), 0.05f);
        RectTransformMathTests.AssertNear(new Vector2(sx + sw, sy + sh), new Vector2(corners[2].X, corners[2].Y), 0.05f);

        // A background in the fitted content reaches out over the unsafe margins to the screen's edges.
        SceneObject background = UiTree.Element(content, "Background", 0, 0, 10, 10);
        background.AddComponent<SafeAreaFitter>().Extend = true;
        engine.Step();
        corners = background.RectTransform!.GetWorldCorners();
        RectTransformMathTests.AssertNear(Vector2.Zero, new Vector2(corners[0].X, corners[0].Y), 0.05f);
        RectTransformMathTests.AssertNear(new Vector2(w, h), new Vector2(corners[2].X, corners[2].Y), 0.05f);
    }
}
