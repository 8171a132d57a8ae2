using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class RectTransformMathTests
{
    // Parent is a 400 x 200 canvas (overlay, scale 1, screen 400 x 200) so world = screen pixels.
    private static (HeadlessEngine Engine, Canvas Canvas) Setup()
    {
        var engine = new HeadlessEngine();
        engine.Runtime.Screen.SetSize(400, 200);
        return (engine, UiTree.Canvas());
    }

    public static TheoryData<float[], float[], float[], float[], float[], float[]> Placements => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> world rect (x, y, w, h)
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [100, 50], [0, 0], [150, 75, 100, 50] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [0, 0, 400, 200] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [-20, -10], [0, 0], [10, 5, 380, 190] },          // stretch with a margin
        { [0, 0], [1, 0], [0.5f, 0], [-40, 30], [0, 5], [20, 5, 360, 30] },              // bottom bar
        { [1, 1], [1, 1], [1, 1], [50, 20], [-10, -10], [340, 170, 50, 20] },            // top-right corner
        { [0, 0], [0, 0], [0, 0], [10, 10], [30, 40], [30, 40, 10, 10] },
        { [0.25f, 0.5f], [0.75f, 0.5f], [0, 1], [0, 40], [0, 0], [100, 60, 200, 40] },   // pivot top-left, horizontal stretch
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_size_and_position_give_the_world_corners(float[] anchorMin, float[] anchorMax, float[] pivot, float[] size, float[] pos, float[] expected)
    {
        var (engine, canvas) = Setup();
        using (engine)
        {
            var obj = new SceneObject("E");
            obj.SetParent(canvas.SceneObject);
            RectTransform rt = obj.AddComponent<RectTransform>();
            rt.AnchorMin = V(anchorMin); rt.AnchorMax = V(anchorMax); rt.Pivot = V(pivot);
            rt.SizeDelta = V(size); rt.AnchoredPosition = V(pos);

            Vector3[] c = rt.GetWorldCorners();
            AssertNear(new Vector2(expected[0], expected[1]), new Vector2(c[0].X, c[0].Y));
            AssertNear(new Vector2(expected[0], expected[1] + expected[3]), new Vector2(c[1].X, c[1].Y));
            AssertNear(new Vector2(expected[0] + expected[2], expected[1] + expected[3]), new Vector2(c[2].X, c[2].Y));
            AssertNear(new Vector2(expected[0] + expected[2], expected[1]), new Vector2(c[3].X, c[3].Y));
            Assert.True(RectGeometry.ContainsScreenPoint(rt, new Vector2(expected[0] + 1, expected[1] + 1)));
            Assert.False(RectGeometry.ContainsScreenPoint(rt, new Vector2(expected[0] - 1, expected[1] + 1)));
        }
    }

    [Theory]
    [InlineData(10, 20, 30, 40)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-5, 0, 15, -10)]   // negative insets reach past the parent
    public void Offsets_on_stretched_anchors_are_insets_from_the_parent_edges(float left, float bottom, float right, float top)
    {
        var (engine, canvas) = Setup();
        using (engine)
        {
            var obj = new SceneObject("E");
            obj.SetParent(canvas.SceneObject);
            RectTransform rt = obj.AddComponent<RectTransform>();
            rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.Pivot = new Vector2(0.3f, 0.7f);
            rt.OffsetMin = new Vector2(left, bottom);
            rt.OffsetMax = new Vector2(-right, -top);
            Vector3[] c = rt.GetWorldCorners();
            AssertNear(new Vector2(left, bottom), new Vector2(c[0].X, c[0].Y));
            AssertNear(new Vector2(400 - right, 200 - top), new Vector2(c[2].X, c[2].Y));
            AssertNear(new Vector2(left, bottom), rt.OffsetMin);
            AssertNear(new Vector2(-right, -top), rt.OffsetMax);
        }
    }

    [Theory]
    [InlineData(RectTransform.Edge.Left, 10, 50, 10, 60)]
    [InlineData(RectTransform.Edge.Right, 10, 50, 340, 390)]
    [InlineData(RectTransform.Edge.Bottom, 20, 30, 20, 50)]
    [InlineData(RectTransform.Edge.Top, 20, 30, 150, 180)]
    public void Inset_from_a_parent_edge_places_the_element_along_that_axis(RectTransform.Edge edge, float inset, float size, float min, float max)
    {
        var (engine, canvas) = Setup();
        using (engine)
        {
            var obj = new SceneObject("E");
            obj.SetParent(canvas.SceneObject);
            RectTransform rt = obj.AddComponent<RectTransform>();
            rt.Pivot = new Vector2(0.2f, 0.8f);   // the pivot must not matter
            rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
            Vector3[] c = rt.GetWorldCorners();
            bool vertical = edge is RectTransform.Edge.Top or RectTransform.Edge.Bottom;
            Assert.Equal(min, vertical ? c[0].Y : c[0].X, 3);
            Assert.Equal(max, vertical ? c[2].Y : c[2].X, 3);
        }
    }

    [Fact]
    public void Size_with_current_anchors_accounts_for_the_anchor_span()
    {
        var (engine, canvas) = Setup();
        using (engine)
        {
            var obj = new SceneObject("E");
            obj.SetParent(canvas.SceneObject);
            RectTransform rt = obj.AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(0.25f, 0); rt.AnchorMax = new Vector2(0.75f, 1);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
            Assert.Equal(300, rt.Rect.Width, 3);
            Assert.Equal(100, rt.SizeDelta.X, 3);   // 300 minus the 200 the anchors span
        }
    }

    [Fact]
    public void Nested_elements_follow_rotation_and_scale_of_their_parents_and_screen_points_map_back()
    {
        var (engine, canvas) = Setup();
        using (engine)
        {
            SceneObject panel = UiTree.Element(canvas.SceneObject, "Panel", 100, 50, 200, 100);
            panel.Transform.LocalScale = new Vector3(2, 2, 1);
            SceneObject child = UiTree.Element(panel, "Child", 10, 10, 20, 20);
            Vector3[] c = child.RectTransform!.GetWorldCorners();
            AssertNear(new Vector2(120, 70), new Vector2(c[0].X, c[0].Y));
            AssertNear(new Vector2(160, 110), new Vector2(c[2].X, c[2].Y));

            Assert.True(RectGeometry.ScreenPointToLocalPoint(child.RectTransform, new Vector2(140, 90), null, out Vector2 local));
            AssertNear(new Vector2(10, 10), local);

            panel.Transform.LocalAngleZ = 90;
            c = child.RectTransform.GetWorldCorners();
            AssertNear(new Vector2(80, 70), new Vector2(c[0].X, c[0].Y));   // (20, 20) scaled and turned about the panel's pivot
        }
    }

    private static Vector2 V(float[] a) => new(a[0], a[1]);

    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
