using Engine;

/// <summary>
/// When started, gives every marked image under the "Canvas" object the layout of the first marked
/// image that shows the same sprite (found in hierarchy order, active objects only): pivot, anchors,
/// offsets and position, and the model's width.
/// </summary>
public sealed class CopyRectTransform : Behaviour
{
    private const string CanvasName = "Canvas";

    /// <summary>Sprite name → the marked images' rect transforms, names in the order first met.</summary>
    public OrderedDictionary<string, List<RectTransform>> AllRect { get; } = new(StringComparer.Ordinal);

    protected override void OnStart()
    {
        Collect();
        Copy();
    }

    private void Collect()
    {
        AllRect.Clear();
        if (SceneObject.Find(CanvasName) is not { } canvas)
        {
            Log.Warning("CopyRectTransform: no active object named \"" + CanvasName + "\"; nothing to copy.");
            return;
        }
        foreach (CopyRectTransformItem item in canvas.GetComponentsInChildren<CopyRectTransformItem>())
        {
            SceneObject obj = item.SceneObject;
            if (obj.GetComponent<Image>() is not { Sprite: { } sprite } || string.IsNullOrEmpty(sprite.Name) || obj.RectTransform is not { } rt) continue;
            if (!AllRect.TryGetValue(sprite.Name, out List<RectTransform>? list)) AllRect.Add(sprite.Name, list = new List<RectTransform>());
            list.Add(rt);
        }
    }

    private void Copy()
    {
        foreach ((string _, List<RectTransform> list) in AllRect)
        {
            RectTransform model = list[0];
            foreach (RectTransform rt in list)
            {
                rt.Pivot = model.Pivot;
                rt.AnchorMin = model.AnchorMin;
                rt.AnchorMax = model.AnchorMax;
                rt.OffsetMin = model.OffsetMin;
                rt.OffsetMax = model.OffsetMax;
                rt.AnchoredPosition = model.AnchoredPosition;
                float width = model.Rect.Width, height = rt.Rect.Height;
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
            }
        }
    }
}
