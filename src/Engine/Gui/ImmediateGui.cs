using System.Numerics;

namespace Engine;

/// <summary>
/// The immediate-mode GUI of one runtime. Behaviours call it (through <see cref="Gui"/> and
/// <see cref="GuiLayout"/>) in their GUI pass; each call draws into <see cref="DrawList"/> and answers
/// from this frame's input at once. Coordinates are screen units from the top-left corner, y down; they
/// are turned into the draw list's bottom-left space as items are added. The renderer draws the list
/// over the frame after the pass (<see cref="IRenderBackend.RenderGui"/>). Main thread only.
/// </summary>
public sealed partial class ImmediateGui
{
    private readonly EngineRuntime _runtime;
    private readonly List<TextLine> _lines = new();
    private bool _inPass;
    private int _nextId;
    private int _hotControl;
    private float _screenHeight;
    private Vector2 _mouse, _mouseDelta, _scroll;
    private bool _down, _up, _held, _downUsed, _scrollUsed;
    private string _tooltip = string.Empty;
    private Vector2 _origin;
    private Rect _clip;

    internal ImmediateGui(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>What the last GUI pass drew, in screen pixels with the origin at the bottom-left.</summary>
    public DrawList DrawList { get; } = new();

    public GuiSkin Skin { get; set; } = new();

    /// <summary>Multiplies the colour of text drawn from now on.</summary>
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>Multiplies the colour of control backgrounds drawn from now on.</summary>
    public Color BackgroundColor { get; set; } = Color.White;

    /// <summary>The tooltip of the control under the pointer in the last pass, or empty.</summary>
    public string Tooltip { get; private set; } = string.Empty;

    /// <summary>Pointer position in GUI coordinates (top-left origin).</summary>
    public Vector2 MousePosition => _mouse;

    private ITextMeasurer Measurer => _runtime.Renderer.Measurer;

    internal void BeginPass()
    {
        InputState input = _runtime.Input;
        _screenHeight = _runtime.Screen.Height;
        _mouse = ToGui(input.PointerPosition);
        _mouseDelta = new Vector2(input.PointerDelta.X, -input.PointerDelta.Y);
        _scroll = input.ScrollDelta;
        _down = input.GetButtonDown(0);
        _up = input.GetButtonUp(0);
        _held = input.GetButton(0);
        _downUsed = _scrollUsed = false;
        _nextId = 0;
        _tooltip = string.Empty;
        _origin = Vector2.Zero;
        _clip = new Rect(0, 0, _runtime.Screen.Width, _screenHeight);
        ContentColor = BackgroundColor = Color.White;
        ResetLayout();
        DrawList.Clear();
        _inPass = true;
    }

    internal void EndPass()
    {
        _inPass = false;
        if (!_held)
        {
            _hotControl = 0;
            _dragWindow = 0;
            _thumbDrag = 0;
        }
        SwapWindowLists();
        Tooltip = _tooltip;
        if (Tooltip.Length > 0) DrawTooltip();
        EndLayoutFrame();
    }

    internal void ThrowIfOutsidePass(string operation)
    {
        if (!_inPass) throw new InvalidOperationException("Failed to " + operation + ": GUI calls belong in a behaviour's OnGui.");
    }

    private int NextId() => ++_nextId;

    private Vector2 ToGui(Vector2 screen) => new(screen.X, _screenHeight - screen.Y);

    /// <summary>A rect relative to the current group, in absolute GUI coordinates.</summary>
    private Rect Absolute(Rect local) => new(local.X + _origin.X, local.Y + _origin.Y, local.Width, local.Height);

    private bool IsHovered(Rect absolute) => _clip.Contains(_mouse) && absolute.Contains(_mouse);

    /// <summary>Button-like handling: true when a press that began on the control ends over it.</summary>
    private bool HandleClick(int id, Rect absolute, string tooltip, out bool hovered)
    {
        hovered = IsHovered(absolute);
        if (hovered && tooltip.Length > 0) _tooltip = tooltip;
        if (hovered && _down && !_downUsed)
        {
            _hotControl = id;
            _downUsed = true;
        }
        bool clicked = _up && _hotControl == id && hovered;
        if (_up && _hotControl == id) _hotControl = 0;
        return clicked;
    }

    private Color BackgroundOf(GuiStyle style, int id, bool hovered) =>
        (_hotControl == id && _held ? style.ActiveBackground : hovered ? style.HoverBackground : style.Background) * BackgroundColor;

    // ----- drawing, in absolute GUI coordinates

    private Rect ToScreen(Rect gui) => new(gui.X, _screenHeight - gui.Y - gui.Height, gui.Width, gui.Height);

    private void Fill(Rect absolute, Color color)
    {
        if (color.A <= 0f) return;
        Rect clipped = absolute.Intersect(_clip);
        if (clipped.IsEmpty) return;
        DrawList.AddRect(null, ToScreen(absolute), new Rect(0, 0, 1, 1), color, ToScreen(_clip));
    }

    private void Text(Rect absolute, string text, GuiStyle style, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        Rect inner = Inset(absolute, style.Padding);
        if (inner.Intersect(_clip).IsEmpty && !style.WordWrap) return;
        TextLayout.Build(Measurer, null, style.FontSize, text, ToScreen(inner), style.Alignment, style.WordWrap,
            VerticalOverflow.Overflow, 1f, _lines);
        Rect clip = ToScreen(_clip);
        foreach (TextLine line in _lines)
            if (line.Text.Length > 0) DrawList.AddText(null, style.FontSize, line.Text, new Vector2(line.X, line.Top), color, clip, line.Width);
    }

    private static Rect Inset(Rect r, GuiPadding p) =>
        new(r.X + p.Left, r.Y + p.Top, MathF.Max(0, r.Width - p.Horizontal), MathF.Max(0, r.Height - p.Vertical));

    /// <summary>Width and height of <paramref name="text"/> in <paramref name="style"/>, padding included; wrapped to <paramref name="width"/> when the style wraps.</summary>
    public Vector2 Measure(string text, GuiStyle style, float width = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(style);
        float lineHeight = Measurer.LineHeight(null, style.FontSize);
        if (string.IsNullOrEmpty(text)) return new Vector2(style.Padding.Horizontal, lineHeight + style.Padding.Vertical);
        float inner = style.WordWrap && float.IsFinite(width) ? MathF.Max(1f, width - style.Padding.Horizontal) : 0f;
        TextLayout.Build(Measurer, null, style.FontSize, text, new Rect(0, 0, inner, 0), TextAlignment.UpperLeft,
            inner > 0f, VerticalOverflow.Overflow, 1f, _lines);
        float widest = 0f;
        foreach (TextLine line in _lines) widest = MathF.Max(widest, line.Width);
        return new Vector2(widest + style.Padding.Horizontal, Math.Max(1, _lines.Count) * lineHeight + style.Padding.Vertical);
    }

    private void DrawTooltip()
    {
        GuiStyle style = Skin.Box;
        Vector2 size = Measure(Tooltip, style);
        float x = MathF.Min(_mouse.X + 16f, MathF.Max(0f, _runtime.Screen.Width - size.X));
        float y = MathF.Min(_mouse.Y + 20f, MathF.Max(0f, _screenHeight - size.Y));
        _clip = new Rect(0, 0, _runtime.Screen.Width, _screenHeight);
        var rect = new Rect(x, y, size.X, size.Y);
        Fill(rect, style.Background);
        Text(rect, Tooltip, style, style.TextColor);
    }
}
