namespace Engine;

/// <summary>Makes tweens on the running engine, and shortcuts for the usual UI properties.</summary>
public static class Tweens
{
    /// <summary>A tween of a float property from its value when play reaches it to <paramref name="to"/>.</summary>
    public static FloatTween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var tween = new FloatTween(getter, setter, to, duration);
        TweenRunner.For(EngineRuntime.Current).Add(tween);
        return tween;
    }

    /// <summary>An empty sequence; fill it before the next frame, or pause it while filling.</summary>
    public static Sequence Sequence()
    {
        var sequence = new Sequence();
        TweenRunner.For(EngineRuntime.Current).Add(sequence);
        return sequence;
    }

    public static FloatTween Fade(CanvasGroup group, float to, float duration) =>
        Linked(To(() => group.Alpha, v => group.Alpha = v, to, duration), group);

    public static FloatTween Fade(Graphic graphic, float to, float duration) =>
        Linked(To(() => graphic.Color.A, v => graphic.Color = graphic.Color with { A = v }, to, duration), graphic);

    public static FloatTween MoveLocalX(Transform transform, float to, float duration) =>
        Linked(To(() => transform.LocalPosition.X, v => transform.LocalPosition = transform.LocalPosition with { X = v }, to, duration), transform);

    public static FloatTween MoveLocalY(Transform transform, float to, float duration) =>
        Linked(To(() => transform.LocalPosition.Y, v => transform.LocalPosition = transform.LocalPosition with { Y = v }, to, duration), transform);

    public static FloatTween MoveAnchoredX(RectTransform rect, float to, float duration) =>
        Linked(To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, to, duration), rect);

    public static FloatTween MoveAnchoredY(RectTransform rect, float to, float duration) =>
        Linked(To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, to, duration), rect);

    /// <summary>Uniform scale on x and y (z is kept).</summary>
    public static FloatTween Scale(Transform transform, float to, float duration) =>
        Linked(To(() => transform.LocalScale.X, v => transform.LocalScale = transform.LocalScale with { X = v, Y = v }, to, duration), transform);

    public static FloatTween Value(Slider slider, float to, float duration) =>
        Linked(To(() => slider.Value, v => slider.Value = v, to, duration), slider);

    /// <summary>Kills the tweens linked to <paramref name="target"/>; returns how many.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.TryGet(EngineRuntime.Current, out TweenRunner? runner) ? runner!.KillLinked(target, complete) : 0;
    }

    public static int KillAll(bool complete = false) =>
        TweenRunner.TryGet(EngineRuntime.Current, out TweenRunner? runner) ? runner!.KillAll(complete) : 0;

    /// <summary>Root tweens still playing or waiting.</summary>
    public static int ActiveCount => TweenRunner.TryGet(EngineRuntime.Current, out TweenRunner? runner) ? runner!.ActiveCount : 0;

    private static FloatTween Linked(FloatTween tween, EngineObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        tween.LinkTo(target);
        return tween;
    }
}
