using System.Numerics;

namespace Engine;

/// <summary>
/// Immediate-mode GUI of the running engine, for a behaviour's <c>OnGui</c>: controls placed at a given
/// rect (screen units from the top-left). <see cref="GuiLayout"/> places them one after another.
/// </summary>
public static class Gui
{
    private static ImmediateGui Current => EngineRuntime.Current.Gui;

    public static GuiSkin Skin { get => Current.Skin; set => Current.Skin = value ?? throw new ArgumentNullException(nameof(value)); }

    public static Color ContentColor { get => Current.ContentColor; set => Current.ContentColor = value; }

    public static Color BackgroundColor { get => Current.BackgroundColor; set => Current.BackgroundColor = value; }

    /// <summary>The tooltip of the control under the pointer in the last pass, or empty.</summary>
    public static string Tooltip => Current.Tooltip;

    public static Rect Window(int id, Rect rect, Action<int> content, string title) => Current.Window(id, rect, content, title);

    public static void DragWindow(Rect strip) => Current.DragWindow(strip);

    public static void Label(Rect rect, string text, GuiStyle? style = null) => Current.Label(rect, text, style);

    public static bool Button(Rect rect, GuiContent content, GuiStyle? style = null) => Current.Button(rect, content, style);

    public static bool Toggle(Rect rect, bool value, GuiContent content, GuiStyle? style = null) => Current.Toggle(rect, value, content, style);

    public static float VerticalSlider(Rect rect, float value, float top, float bottom) => Current.VerticalSlider(rect, value, top, bottom);
}

/// <summary>Immediate-mode controls laid out in the current window: top to bottom, or left to right in a row.</summary>
public static class GuiLayout
{
    private static ImmediateGui Current => EngineRuntime.Current.Gui;

    public static void BeginHorizontal() => Current.BeginHorizontal();

    public static void EndHorizontal() => Current.EndHorizontal();

    public static void Label(string text, GuiStyle? style = null) => Current.LayoutLabel(text, style);

    /// <summary>A button; in a row it stretches over the spare width unless <paramref name="expandWidth"/> is false.</summary>
    public static bool Button(GuiContent content, GuiStyle? style = null, bool expandWidth = true) => Current.LayoutButton(content, style, expandWidth);

    public static bool Toggle(bool value, GuiContent content, GuiStyle? style = null, bool expandWidth = true) => Current.LayoutToggle(value, content, style, expandWidth);

    public static Vector2 BeginScrollView(Vector2 position) => Current.BeginScrollView(position);

    public static void EndScrollView() => Current.EndScrollView();
}
