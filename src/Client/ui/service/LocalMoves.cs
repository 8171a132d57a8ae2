using Engine;

/// <summary>
/// Tweens of an element's local x or y that also work for placed rects, whose local x and y live in
/// their anchored position (<see cref="RectTransform.LocalPivotPosition"/>).
/// </summary>
internal static class LocalMoves
{
    public static Tween MoveX(Transform transform, float to, float duration) => transform is RectTransform rect
        ? Tweens.To(() => rect.LocalPivotPosition.X, v => rect.LocalPivotPosition = rect.LocalPivotPosition with { X = v }, to, duration).LinkTo(rect)
        : Tweens.MoveLocalX(transform, to, duration);

    public static Tween MoveY(Transform transform, float to, float duration) => transform is RectTransform rect
        ? Tweens.To(() => rect.LocalPivotPosition.Y, v => rect.LocalPivotPosition = rect.LocalPivotPosition with { Y = v }, to, duration).LinkTo(rect)
        : Tweens.MoveLocalY(transform, to, duration);

    public static System.Numerics.Vector3 Get(Transform transform) => transform is RectTransform rect ? rect.LocalPivotPosition : transform.LocalPosition;

    public static void Set(Transform transform, System.Numerics.Vector3 position)
    {
        if (transform is RectTransform rect) rect.LocalPivotPosition = position;
        else transform.LocalPosition = position;
    }
}
