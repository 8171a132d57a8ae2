using System.Collections;

namespace Lua.Tests.Fixtures;

/// <summary>Instance members: properties, fields, events, handler fields, collections, routines.</summary>
public class Widget
{
    public Widget() : this("widget") { }

    public Widget(string name) => Name = name;

    public Widget(string name, int size)
    {
        Name = name;
        Size = size;
    }

    public string Name { get; set; }

    public int Size;

    public readonly int Id = 7;

    public int ReadOnlySize => Size;

    public Widget? Child { get; set; }

    public Engine.SceneObject? Owner { get; set; }

    public Engine.SceneObject? GetOwner() => Owner;

    public Widget? GetChild() => Child;

    public Action<string>? OnClick;

    public event Action<int>? Changed;

    public List<string> Tags { get; } = new();

    public Dictionary<string, int> Scores { get; } = new();

    public void Click(string who) => OnClick?.Invoke(who);

    public void Change(int value) => Changed?.Invoke(value);

    public int ChangedHandlers => Changed?.GetInvocationList().Length ?? 0;

    public int Grow(int by = 1) { Size += by; return Size; }

    public string Describe() => Name + ":" + Size;

    public string Describe(string prefix) => prefix + Name;

    public virtual string Kind() => "widget";

    public IEnumerator Steps(int n)
    {
        for (int i = 0; i < n; i++) yield return i;
    }

    public static Widget Shared { get; } = new("shared");
}

public sealed class Gadget : Widget
{
    public Gadget() : base("gadget") { }

    public override string Kind() => "gadget";

    public int Power { get; set; } = 3;
}

/// <summary>A struct travels boxed; its setters change the box.</summary>
public struct Point2
{
    public Point2(int x, int y) { X = x; Y = y; }

    public int X;

    public int Y;

    public int Length2 => X * X + Y * Y;

    public readonly int Dot(Point2 other) => X * other.X + Y * other.Y;

    public override string ToString() => "(" + X + "," + Y + ")";
}

/// <summary>Exported under another name.</summary>
public sealed class Counter
{
    public int Count { get; private set; }

    public int Hit() => ++Count;

    public void Add(int n, bool twice) => Count += twice ? 2 * n : n;

    public void Touch(Widget w) => Count += w.Size;
}
