/*
 * Animates the live images in two passes over the list, which Add keeps sorted by movement start.
 * The first pass drops entries whose image is gone, evaluates the curves and moves finished
 * entries to the spares. The second stacks what is left, so it can rely on each image being alive.
 */
using System.Numerics;
using Engine;

public sealed partial class HUDImage
{
    protected override void OnUpdate()
    {
        float t = Now;
        if (_xOffsets is null)
        {
            _xOffsets = KeysOf(XOffsetCurve);
            _yOffsets = KeysOf(YOffsetCurve);
            _alphas = KeysOf(AlphaCurve);
            _scales = KeysOf(ScaleCurve);
        }
        // With the default curves this is max(3, 3, 1, 0.25) = 3, so an image that stays 1 second
        // is recycled once more than 4 seconds have passed since it was taken.
        float end = MathF.Max(MathF.Max(LastTime(_xOffsets), LastTime(_yOffsets!)), MathF.Max(LastTime(_alphas!), LastTime(_scales!)));

        for (int i = _list.Count - 1; i >= 0; i--)
        {
            Entry entry = _list[i];
            if (entry.Image is not { IsDestroyed: false } image)
            {
                _list.RemoveAt(i);   // its image was destroyed elsewhere: nothing left to show or reuse
                continue;
            }
            // Negative while the image stays; scale uses the time since taking instead, so the
            // pop-in runs during the stay.
            float m = t - entry.MovementStart;
            entry.XOffset = At(XOffsetCurve, m);
            entry.YOffset = At(YOffsetCurve, m);
            Color c = image.Color;
            image.Color = new Color(c.R, c.G, c.B, At(AlphaCurve, m));
            float k = MathF.Max(At(ScaleCurve, t - entry.Time), MinScale);
            image.Transform.LocalScale = new Vector3(k, k, k);
            if (m > end) Delete(entry);
            else image.Enabled = true;
        }

        // Runs from the latest movement start to the earliest, each image pushed at least one
        // scaled step past the one before. With Offset.X 30 at scale 1 and drifts 0 and 20, the
        // images land at x = 0 and 30; a drift of 50 would win over the 30.
        float x = 0f, y = 0f;
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            Entry entry = _list[i];
            x = MathF.Max(x, entry.XOffset);
            y = MathF.Max(y, entry.YOffset);
            Transform tr = entry.Image!.Transform;
            tr.LocalPosition = new Vector3(x, y, 0f);
            Vector3 scale = tr.LocalScale;
            x += MathF.Round(scale.X * Offset.X, MidpointRounding.ToEven);
            y += MathF.Round(scale.Y * Offset.Y, MidpointRounding.ToEven);
        }
    }

    protected override void OnDisabled()
    {
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            // The entry stays live and its clock runs on, so the next update either shows it again
            // or recycles it.
            if (_list[i].Image is { IsDestroyed: false } image) image.Enabled = false;
            else _list.RemoveAt(i);
        }
    }

    // An absent curve reads as one without keys: 0 everywhere, ending at time 0.
    private static Keyframe[] KeysOf(AnimationCurve? curve) => curve?.Keys ?? [];

    private static float At(AnimationCurve? curve, float time) => curve?.Evaluate(time) ?? 0f;

    private static float LastTime(Keyframe[] keys) => keys.Length > 0 ? keys[^1].Time : 0f;
}
