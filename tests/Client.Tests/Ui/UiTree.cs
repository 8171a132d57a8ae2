using Engine;

namespace Client.Tests.Ui;

/// <summary>The widget tests' names for <see cref="UiPartsTree"/>'s trees, where a canvas is wanted as its object.</summary>
internal static class UiTree
{
    public static SceneObject Canvas(string name = "Canvas") => UiPartsTree.Canvas(name).SceneObject;

    /// <summary>A child element placed by its lower-left corner from the parent's lower-left corner.</summary>
    public static SceneObject Element(SceneObject parent, string name, float x, float y, float width, float height) =>
        UiPartsTree.Element(parent, name, x, y, width, height);

    public static EventSystem EventSystem() => UiPartsTree.EventSystem();
}
