using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class LocalPivotPositionTests
{
    [Theory]
    // anchor (both ends), pivot, anchored position -> the pivot in the parent's local space (parent 200 x 100, pivot at its centre)
    [InlineData(0f, 0f, 0f, 0f, 30f, 20f, -70f, -30f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 30f, 20f, 30f, 20f)]
    [InlineData(1f, 1f, 0f, 1f, -10f, 0f, 90f, 50f)]
    public void It_is_the_pivot_in_the_parents_space_and_setting_it_moves_the_anchored_position(
        float anchorX, float anchorY, float pivotX, float pivotY, float x, float y, float localX, float localY)
    {
        using var engine = new HeadlessEngine();
        var parent = new SceneObject("Parent");
        RectTransform p = parent.AddComponent<RectTransform>();
        p.SizeDelta = new Vector2(200, 100);
        var child = new SceneObject("Child");
        child.SetParent(parent);
        RectTransform rt = child.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(anchorX, anchorY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(x, y);
        Assert.Equal(new Vector3(localX, localY, 0), rt.LocalPivotPosition);

        rt.LocalPivotPosition = new Vector3(localX + 5, localY - 5, 2);
        Assert.Equal(new Vector2(x + 5, y - 5), rt.AnchoredPosition);
        Assert.Equal(2f, rt.LocalPosition.Z);
        Assert.Equal(new Vector3(localX + 5, localY - 5, 2), child.Transform.Position);
    }
}
