using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>
/// Reads the UI on screen as a player meets it and names what a layout gets wrong: interactive elements that
/// overlap each other, lie on a panel that takes presses and is not theirs, stick out of a panel or lie under a
/// text that is not theirs (reachable ones only: what the topmost modal covers cannot be pressed), elements and
/// text outside the safe area, text too small to read on the device, and pictures drawn at another aspect than
/// their source's unless their mode slices them.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>The smallest text height read comfortably on a phone, in density-independent points (160 per inch).</summary>
    public const float MinTextPoints = 10f;

    /// <summary>How far a drawn picture's aspect may differ from its source's (as a ratio) before it reads as stretched.</summary>
    public const float AspectTolerance = 0.04f;

    private const int Samples = 5;

    // Order: where the element is drawn among the others (later is on top).
    private sealed record Element(SceneObject Object, Rect Rect, string Path, (int Overlay, int Sorting, int Index) Order = default);

    /// <summary>Every fault found on the screen now, one line each (empty when the layout holds).</summary>
    public static List<string> Run(EngineRuntime runtime)
    {
        var problems = new List<string>();
        var interactive = new List<Element>();
        var targets = new List<Element>();
        var texts = new List<Element>();
        var backdrops = new List<Element>();
        var panels = new List<Element>();
        int index = 0;
        var screen = new Rect(0, 0, runtime.Screen.Width, runtime.Screen.Height);
        Rect safe = runtime.Screen.SafeArea;
        float dpi = runtime.Screen.Dpi;

        foreach (SceneObject obj in AllActive(runtime))
        {
            if (RootCanvas(obj) is not { } canvas || obj.RectTransform is not { } rt) continue;
            (Rect rect, float unitsToPixels) = ScreenRect(rt, canvas.RenderCamera);
            Rect clipped = Clip(obj, rect, canvas.RenderCamera);
            if (clipped.Width < 1 || clipped.Height < 1) continue;
            float alpha = GroupAlpha(obj, out bool blocks);
            var order = (canvas.RenderCamera is null ? 1 : 0, canvas.SortingOrder, index++);

            foreach (Graphic g in obj.GetComponents<Graphic>())
            {
                if (!g.IsActiveAndEnabled) continue;
                bool visible = alpha * g.Color.A > 0.01f;
                if (g.RaycastTarget && blocks)
                    (FullScreen(clipped, screen) ? backdrops : targets).Add(new Element(obj, clipped, PathOf(obj), order));
                if (!visible) continue;
                if (Stretch(g, rect) is { } stretch) problems.Add(PathOf(obj) + ": " + stretch);
                if (g is Image or RawImage && !g.RaycastTarget && !FullScreen(clipped, screen)) panels.Add(new Element(obj, clipped, PathOf(obj), order));
                if (g is TextGraphic text && text.Text.Length > 0)
                {
                    float points = text.FontSize * unitsToPixels * 160f / dpi;
                    if (points < MinTextPoints) problems.Add($"{PathOf(obj)}: text \"{Short(text.Text)}\" is {points:0.0} pt high on the device, under {MinTextPoints}");
                    if (!Inside(clipped, safe)) problems.Add($"{PathOf(obj)}: text \"{Short(text.Text)}\" at {Show(clipped)} leaves the safe area {Show(safe)}");
                    texts.Add(new Element(obj, clipped, PathOf(obj), order));
                }
            }

            // A screen-wide pressable is a popup's backdrop (a tap outside the card closes it): it lies under its
            // panel and over the rest by design, so only the elements above and below it are checked.
            if (obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true, Interactable: true } && alpha > 0.01f && blocks
                && !FullScreen(clipped, screen)
                && obj.GetComponentsInChildren<Graphic>().Any(g => g.IsActiveAndEnabled && g.RaycastTarget))
                interactive.Add(new Element(obj, clipped, PathOf(obj), order));
        }

        var pairs = new HashSet<(SceneObject, SceneObject)>();
        var reachable = new Dictionary<Element, bool>();
        bool Open(Element e) => reachable.TryGetValue(e, out bool r) ? r : reachable[e] = Reachable(e);
        foreach (Element e in interactive)
        {
            if (!Open(e)) continue;
            if (!Inside(e.Rect, safe)) problems.Add($"{e.Path}: pressable at {Show(e.Rect)}, outside the safe area {Show(safe)}");
            foreach (Element t in targets)
            {
                if (ReferenceEquals(t.Object, e.Object) || t.Object.IsChildOf(e.Object) || e.Object.IsChildOf(t.Object)) continue;
                Rect overlap = e.Rect.Intersect(t.Rect);
                if (overlap.Width <= 0.5f || overlap.Height <= 0.5f) continue;
                // What a modal covers whole is out of the player's reach; two pressable elements over each other are named once.
                if (Open(t) && pairs.Add((e.Object, t.Object)) && !pairs.Contains((t.Object, e.Object)))
                    problems.Add($"{e.Path}: pressable at {Show(e.Rect)} overlaps {t.Path} at {Show(t.Rect)}");
            }
            // A pressable element half on a panel that is not its own (登录 over the status panel's edge).
            foreach (Element p in panels)
            {
                if (ReferenceEquals(p.Object, e.Object) || p.Object.IsChildOf(e.Object) || e.Object.IsChildOf(p.Object)) continue;
                Rect overlap = e.Rect.Intersect(p.Rect);
                bool partly = overlap.Width > 0.5f && overlap.Height > 0.5f && !Inside(e.Rect, p.Rect);
                if (partly && !Apart(p, e, backdrops))
                    problems.Add($"{e.Path}: pressable at {Show(e.Rect)} sticks out of {p.Path} at {Show(p.Rect)}");
            }
            // Text of something else over a pressable element: a label that reads as the button's, or hides it.
            foreach (Element t in texts)
            {
                if (t.Object.IsChildOf(e.Object) || e.Object.IsChildOf(t.Object)) continue;
                Rect overlap = e.Rect.Intersect(t.Rect);
                if (overlap.Width > 0.5f && overlap.Height > 0.5f && !Apart(t, e, backdrops))
                    problems.Add($"{e.Path}: pressable at {Show(e.Rect)} lies under the text {t.Path} at {Show(t.Rect)}");
            }
        }
        return problems;
    }

    // Some point of the element is its own: the topmost hit there is the element or one of its parts.
    private static bool Reachable(Element e)
    {
        for (int i = 0; i < Samples; i++)
            for (int j = 0; j < Samples; j++)
            {
                var point = new Vector2(e.Rect.X + e.Rect.Width * (i + 0.5f) / Samples, e.Rect.Y + e.Rect.Height * (j + 0.5f) / Samples);
                if (UiRaycaster.Raycast(point, out UiRaycastHit hit) && (ReferenceEquals(hit.Object, e.Object) || hit.Object.IsChildOf(e.Object))) return true;
            }
        return false;
    }

    // A screen-wide layer lies between the two: the one below is dimmed and out of reach under a popup.
    private static bool Apart(Element a, Element b, List<Element> backdrops)
    {
        var (lo, hi) = a.Order.CompareTo(b.Order) < 0 ? (a.Order, b.Order) : (b.Order, a.Order);
        return backdrops.Any(d => d.Order.CompareTo(lo) > 0 && d.Order.CompareTo(hi) < 0);
    }

    private static string? Stretch(Graphic g, Rect rect)
    {
        Vector2 source;
        switch (g)
        {
            case Image { Sprite: { } sprite } image when image.ImageType != ImageType.Sliced || sprite.Border == Vector4.Zero:
                if (image.PreserveAspect) return null;
                source = sprite.Rect.Size;
                break;
            case RawImage { Texture: { } texture } raw:
                raw.GetPlacement(raw.RectTransform.Rect, out Rect local, out Rect uv);
                // The drawn part of the element's rect, in screen pixels.
                float sx = rect.Width / raw.RectTransform.Rect.Width, sy = rect.Height / raw.RectTransform.Rect.Height;
                rect = new Rect(0, 0, local.Width * sx, local.Height * sy);
                source = new Vector2(uv.Width * texture.Width, uv.Height * texture.Height);
                break;
            default:
                return null;
        }
        if (source.X <= 0 || source.Y <= 0 || rect.Width < 1 || rect.Height < 1) return null;
        float drawn = rect.Width / rect.Height, own = source.X / source.Y;
        float ratio = drawn / own;
        return MathF.Abs(ratio - 1f) > AspectTolerance
            ? $"{g.GetType().Name} drawn at aspect {drawn:0.000} from a source of {own:0.000} ({Show(rect)} from {source.X:0}x{source.Y:0})"
            : null;
    }

    private static IEnumerable<SceneObject> AllActive(EngineRuntime runtime)
    {
        var stack = new Stack<SceneObject>();
        foreach (Scene scene in runtime.LoadedScenes.Append(runtime.PersistentScene).Distinct())
            foreach (SceneObject root in scene.RootObjects)
                if (!root.IsDestroyed && root.ActiveInHierarchy) stack.Push(root);
        while (stack.Count > 0)
        {
            SceneObject obj = stack.Pop();
            yield return obj;
            for (int i = obj.ChildCount - 1; i >= 0; i--)
                if (obj.GetChild(i) is { ActiveInHierarchy: true } child) stack.Push(child);
        }
    }

    private static Canvas? RootCanvas(SceneObject obj)
    {
        Canvas? root = null;
        for (SceneObject? o = obj; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) root = c;
        return root;
    }

    // The element's bounds on the screen (pixels, y up) and how many pixels one of its units is high.
    private static (Rect Rect, float UnitsToPixels) ScreenRect(RectTransform rt, Camera? camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        Span<Vector2> screen = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            screen[i] = RectGeometry.WorldToScreenPoint(camera, corners[i]);
            min = Vector2.Min(min, screen[i]);
            max = Vector2.Max(max, screen[i]);
        }
        float height = rt.Rect.Height;
        float scale = height > 0 ? Vector2.Distance(screen[0], screen[1]) / height : 0f;
        return (Rect.FromMinMax(min, max), scale);
    }

    // The part of the rect that the rect masks above it leave visible.
    private static Rect Clip(SceneObject obj, Rect rect, Camera? camera)
    {
        for (SceneObject? o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<RectMask>() is not { IsActiveAndEnabled: true } || o.RectTransform is not { } mask) continue;
            rect = rect.Intersect(ScreenRect(mask, camera).Rect);
        }
        return rect;
    }

    private static float GroupAlpha(SceneObject obj, out bool blocks)
    {
        float alpha = 1f;
        blocks = true;
        for (SceneObject? o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } group) continue;
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
            if (group.IgnoreParentGroups) break;
        }
        return alpha;
    }

    // Screen-wide layers (backdrops, the tutorial's mask) are what a screen's elements sit on, not panels of another.
    private static bool FullScreen(Rect rect, Rect screen) =>
        rect.XMin <= screen.XMin + 2 && rect.YMin <= screen.YMin + 2 && rect.XMax >= screen.XMax - 2 && rect.YMax >= screen.YMax - 2;

    private static bool Inside(Rect rect, Rect area) =>
        rect.XMin >= area.XMin - 1 && rect.YMin >= area.YMin - 1 && rect.XMax <= area.XMax + 1 && rect.YMax <= area.YMax + 1;

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (SceneObject? o = obj; o is not null; o = o.Parent) names.Add(o.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string Show(Rect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";

    private static string Short(string text) => text.Length <= 16 ? text : text[..16] + "…";
}
