using System.Numerics;
using Engine;

namespace Client.Tests.Diag;

/// <summary>Reads and drives the immediate-mode GUI of a headless engine through its draw list and input.</summary>
internal static class GuiProbe
{
    public static IEnumerable<DrawItem> Texts(this HeadlessEngine engine)
    {
        DrawList? gui = engine.Renderer.LastGui;
        if (gui is null) yield break;
        for (int i = 0; i < gui.Count; i++)
            if (gui[i].Kind == DrawItemKind.Text) yield return gui[i];
    }

    public static List<string> TextLines(this HeadlessEngine engine) => engine.Texts().Select(t => t.Text!).ToList();

    /// <summary>Screen point (bottom-left origin) in the middle of the first line that reads <paramref name="text"/>.</summary>
    public static Vector2 PointOn(this HeadlessEngine engine, string text)
    {
        DrawItem item = engine.Texts().First(t => t.Text == text);
        return new Vector2(item.Position.X + item.Width / 2, item.Position.Y - item.FontSize / 2);
    }

    /// <summary>Screen point of a GUI point (top-left origin).</summary>
    public static Vector2 FromGui(this HeadlessEngine engine, float x, float y) => new(x, engine.Runtime.Screen.Height - y);

    public static void Press(this HeadlessEngine engine, Vector2 at, bool down)
    {
        engine.Runtime.Input.SetPointer(at);
        engine.Runtime.Input.SetButton(0, down);
        engine.Step();
    }

    public static void Click(this HeadlessEngine engine, Vector2 at)
    {
        engine.Press(at, true);
        engine.Press(at, false);
    }

    public static void Key(this HeadlessEngine engine, KeyCode key)
    {
        engine.Runtime.Input.SetKey(key, true);
        engine.Step();
        engine.Runtime.Input.SetKey(key, false);
        engine.Step();
    }
}
