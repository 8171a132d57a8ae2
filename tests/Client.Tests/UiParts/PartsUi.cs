using System.Numerics;
using Engine;

namespace Client.Tests.UiParts;

/// <summary>Small UI trees for the component tests.</summary>
internal static class PartsUi
{
    public static SceneObject Canvas(string name = "Canvas")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>();
        return obj;
    }

    /// <summary>A child element of fixed size placed by its lower-left corner.</summary>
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

    /// <summary>Sprites named "f0", "f1", ... whose sizes grow with their index.</summary>
    public static List<Sprite> Frames(int count) =>
        Enumerable.Range(0, count).Select(i => Sprite.FromTexture(Texture2D.Solid(10 + i, 20 + i, Color.White, "f" + i))).ToList();
}
