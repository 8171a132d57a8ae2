using System.Numerics;
using Engine;

namespace Client.Tests.Ui;

/// <summary>Small UI trees and pointer input for the widget tests.</summary>
internal static class UiTree
{
    public static SceneObject Canvas(string name = "Canvas")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>();
        return obj;
    }

    /// <summary>A child element placed by its lower-left corner from the parent's lower-left corner.</summary>
    public static SceneObject Element(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        return obj;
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
}
