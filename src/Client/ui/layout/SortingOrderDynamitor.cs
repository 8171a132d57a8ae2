using Engine;

/// <summary>
/// Draws world objects lower on the screen over higher ones: after every frame's updates the renderer's
/// sorting order becomes the negated world y, truncated toward zero (y 2.7 gives -2, y -3.9 gives 3).
/// </summary>
public sealed class SortingOrderDynamitor : Behaviour
{
    /// <summary>The renderer on the object, found on its first frame, whose sorting order it sets.</summary>
    public MeshRenderer? mr { get; private set; }

    protected override void OnStart() => mr = SceneObject.GetComponent<MeshRenderer>();

    protected override void OnLateUpdate()
    {
        if (mr is not { IsDestroyed: false } renderer) return;
        float y = Transform.Position.Y;
        // A position off every scale (not a number, far beyond an integer) keeps the last order.
        if (!float.IsFinite(y) || MathF.Abs(y) >= int.MaxValue) return;
        renderer.SortingOrder = (int)-y;
    }
}
