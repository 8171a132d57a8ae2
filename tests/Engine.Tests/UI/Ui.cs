using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees for the tests.</summary>
internal static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child element with fixed size placed by its lower-left corner from the parent's lower-left corner.</summary>
    public static SceneObject Element(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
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

    public static Button Button(SceneObject parent, string name, float x, float y, float width, float height)
    {
        SceneObject obj = Element(parent, name, x, y, width, height);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    public static EventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>Moves the pointer, sets the left button and runs a frame.</summary>
    public static void Pointer(this HeadlessEngine engine, float x, float y, bool down)
    {
        engine.Runtime.Input.SetPointer(new Vector2(x, y));
        engine.Runtime.Input.SetButton(0, down);
        engine.Step();
    }

    public static void Tap(this HeadlessEngine engine, float x, float y)
    {
        engine.Pointer(x, y, true);
        engine.Pointer(x, y, false);
    }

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
