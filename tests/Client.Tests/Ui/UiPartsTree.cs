using System.Numerics;
using Engine;

namespace Client.Tests.Ui;

/// <summary>Small UI trees and pointer steps for the UI component and widget tests.</summary>
internal static class UiPartsTree
{
    public static Canvas Canvas(string name = "Canvas")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Canvas>();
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

    public static Button Button(SceneObject parent, string name, float x, float y, float width, float height, bool hold = false)
    {
        SceneObject obj = Element(parent, name, x, y, width, height);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        if (hold) obj.AddComponent<RepeatButton>().Delay = 100f;   // long delay: no repeated clicks in a test
        return button;
    }

    /// <summary>Sprites named "f0", "f1", ... whose sizes grow with their index.</summary>
    public static List<Sprite> Frames(int count) =>
        Enumerable.Range(0, count).Select(i => Sprite.FromTexture(Texture2D.Solid(10 + i, 20 + i, Color.White, "f" + i))).ToList();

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
}
