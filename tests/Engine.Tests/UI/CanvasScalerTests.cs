using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class CanvasScalerTests
{
    [Theory]
    [InlineData(1280, 720, 1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 1280, 720, 0.5f, 2f)]
    [InlineData(1920, 720, 1280, 720, 0f, 1.5f)]      // width only
    [InlineData(1920, 720, 1280, 720, 1f, 1f)]        // height only
    [InlineData(2560, 360, 1280, 720, 0.5f, 1f)]      // twice as wide, half as high: the log blend meets at 1
    [InlineData(2560, 360, 1280, 720, 0.25f, 1.4142135f)]
    [InlineData(720, 1280, 1280, 720, 0.5f, 1f)]      // portrait screen on a landscape reference
    [InlineData(800, 600, 1280, 720, 1f, 0.8333333f)]
    public void Scale_with_screen_size_blends_width_and_height_on_a_log_scale(int w, int h, float refW, float refH, float match, float expected)
    {
        var scaler = new CanvasScaler { ScaleMode = CanvasScaleMode.ScaleWithScreenSize, ReferenceResolution = new(refW, refH), MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 4);
    }

    [Theory]
    [InlineData(ScreenMatchMode.Expand, 1920, 720, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 1920, 720, 1.5f)]
    public void Expand_and_shrink_take_the_smaller_and_the_larger_ratio(ScreenMatchMode mode, int w, int h, float expected)
    {
        var scaler = new CanvasScaler { ScaleMode = CanvasScaleMode.ScaleWithScreenSize, ReferenceResolution = new(1280, 720), MatchMode = mode };
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 4);
    }

    [Theory]
    [InlineData(0, 720)]
    [InlineData(1280, -1)]
    public void A_reference_resolution_without_area_falls_back_to_one(float refW, float refH)
    {
        var scaler = new CanvasScaler { ScaleMode = CanvasScaleMode.ScaleWithScreenSize, ReferenceResolution = new(refW, refH) };
        Assert.Equal(1f, scaler.ComputeScaleFactor(new Vector2(1000, 1000)));
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1280, 720)]
    [InlineData(1920, 1080, 0f, 1280, 720)]
    [InlineData(1920, 720, 1f, 1920, 720)]
    [InlineData(1024, 768, 0f, 1280, 960)]
    public void The_root_canvas_rect_is_the_screen_divided_by_the_scale_factor_and_follows_resizes(int w, int h, float match, float expectedW, float expectedH)
    {
        using var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        engine.Runtime.Screen.SetSize(w, h);

        RectTransform rt = canvas.SceneObject.RectTransform!;
        Assert.Equal(expectedW, rt.Rect.Width, 2);
        Assert.Equal(expectedH, rt.Rect.Height, 2);
        Vector3[] corners = rt.GetWorldCorners();
        RectTransformMathTests.AssertNear(Vector2.Zero, new Vector2(corners[0].X, corners[0].Y), 0.01f);
        RectTransformMathTests.AssertNear(new Vector2(w, h), new Vector2(corners[2].X, corners[2].Y), 0.01f);

        // A child anchored to the top-right corner lands on the screen's corner.
        SceneObject badge = UiTree.Element(canvas.SceneObject, "Badge", 0, 0, 10, 10);
        badge.RectTransform!.AnchorMin = badge.RectTransform.AnchorMax = badge.RectTransform.Pivot = Vector2.One;
        Vector3[] b = badge.RectTransform.GetWorldCorners();
        Assert.Equal(w, b[2].X, 1);
        Assert.Equal(h, b[2].Y, 1);
    }

    [Fact]
    public void A_constant_pixel_size_scaler_sets_its_factor_and_a_nested_canvas_is_not_driven()
    {
        using var engine = new HeadlessEngine();
        engine.Runtime.Screen.SetSize(800, 600);
        Canvas canvas = UiTree.Canvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        canvas.UpdateRoot();
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(400, 300), canvas.SceneObject.RectTransform!.Rect.Size);

        SceneObject inner = UiTree.Element(canvas.SceneObject, "Inner", 0, 0, 50, 40);
        var nested = inner.AddComponent<Canvas>();
        Assert.False(nested.IsRootCanvas);
        engine.Step();
        Assert.Equal(new Vector2(50, 40), inner.RectTransform!.Rect.Size);
    }

    [Fact]
    public void A_camera_canvas_covers_the_camera_viewport_and_draws_in_its_pass()
    {
        using var engine = new HeadlessEngine();
        engine.Runtime.Screen.SetSize(1000, 500);
        var camObj = new SceneObject("UICamera");
        var camera = camObj.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.Viewport = new Rect(0.5f, 0, 0.5f, 1);   // right half: 500 x 500 pixels
        Canvas canvas = UiTree.Canvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.Camera = camera;
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        Image image = UiTree.Image(canvas.SceneObject, "Img", 0, 0, 125, 125);   // the lower-left quarter of the viewport
        UiTree.Image(UiTree.Canvas("Overlay").SceneObject, "Top", 0, 0, 10, 10);

        engine.Step();
        Assert.Equal(new Vector2(250, 250), canvas.SceneObject.RectTransform!.Rect.Size);
        RenderFrame frame = engine.Renderer.LastFrame;
        Assert.Equal(2, frame.PassCount);
        Assert.Same(camera, frame.GetPass(0).Camera);
        Assert.Null(frame.GetPass(1).Camera);
        DrawItem quad = frame.GetPass(0).Items[0];
        RectTransformMathTests.AssertNear(new Vector2(500, 0), quad.P0, 0.05f);
        RectTransformMathTests.AssertNear(new Vector2(750, 250), quad.P2, 0.05f);

        // The same camera converts the pointer back into the element.
        Assert.True(RectGeometry.ScreenPointToLocalPoint(image.RectTransform, new Vector2(550, 100), camera, out Vector2 local));
        RectTransformMathTests.AssertNear(new Vector2(25, 50), local, 0.05f);
    }
}
