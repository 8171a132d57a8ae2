using System.Numerics;

namespace Engine.Testing;

/// <summary>Small UI trees for the tests: canvases, placed elements, images and buttons.</summary>
public static class UiTree
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A root canvas, as its object.</summary>
    public static SceneObject CanvasObject(string name = "Canvas") => Canvas(name).SceneObject;

    /// <summary>A child of fixed size placed by its lower-left corner from the parent's lower-left corner (a root without a parent).</summary>
    public static SceneObject Element(SceneObject? parent, string name, float x = 0, float y = 0, float width = 10, float height = 10)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        return obj;
    }

    public static Image Image(SceneObject parent, string name, float x, float y, float width, float height, Sprite? sprite = null)
    {
        var image = Element(parent, name, x, y, width, height).AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A button drawn by its own image; <paramref name="hold"/> adds a repeat button that holds back its repeats.</summary>
    public static Button Button(SceneObject parent, string name, float x, float y, float width, float height, bool hold = false)
    {
        SceneObject obj = Element(parent, name, x, y, width, height);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        if (hold) obj.AddComponent<RepeatButton>().Delay = 100f;   // long delay: no repeated clicks in a test
        return button;
    }

    /// <summary>Sprites named "f0", "f1", ... whose sizes grow with their index.</summary>
    public static List<Sprite> Frames(int count) =>
        Enumerable.Range(0, count).Select(i => Sprite.FromTexture(Texture2D.Solid(10 + i, 20 + i, Color.White, "f" + i))).ToList();

    public static EventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>The items of the last frame's first pass without a camera (the screen-space overlay).</summary>
    public static IEnumerable<DrawItem> OverlayItems(this HeadlessEngine engine)
    {
        RenderFrame frame = engine.Renderer.LastFrame;
        for (int p = 0; p < frame.PassCount; p++)
        {
            RenderPass pass = frame.GetPass(p);
            if (pass.Camera is not null) continue;
            return pass.Items.Items.ToArray();
        }
        return [];
    }
}
