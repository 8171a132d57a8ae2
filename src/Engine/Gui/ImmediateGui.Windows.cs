using System.Numerics;

namespace Engine;

public sealed partial class ImmediateGui
{
    private List<Rect> _windows = new(), _lastWindows = new();
    private int _dragWindow;
    private int _currentWindow;
    private Vector2 _windowMoved;

    /// <summary>
    /// Draws a window with <paramref name="title"/> at <paramref name="rect"/> and calls
    /// <paramref name="content"/> inside it (coordinates relative to the window, layout within its
    /// padding). Returns the window's rectangle after this frame's drag (<see cref="DragWindow"/>);
    /// callers store it and pass it back next frame. <paramref name="id"/> tells windows apart.
    /// </summary>
    public Rect Window(int id, Rect rect, Action<int> content, string title)
    {
        ThrowIfOutsidePass("draw a window");
        ArgumentNullException.ThrowIfNull(content);
        if (id == 0) throw new ArgumentOutOfRangeException(nameof(id), "Failed to draw a window: its id must not be 0.");
        GuiStyle style = Skin.Window;
        Vector2 savedOrigin = _origin;
        Rect savedClip = _clip;
        int savedWindow = _currentWindow;
        Vector2 savedMoved = _windowMoved;
        Rect absolute = Absolute(rect);
        _windows.Add(absolute.Intersect(_clip));
        Fill(absolute, style.Background * BackgroundColor);
        Text(new Rect(absolute.X, absolute.Y, absolute.Width, style.Padding.Top), title ?? string.Empty,
            TitleStyle(style), style.TextColor * ContentColor);
        _origin = absolute.Min;
        _clip = absolute.Intersect(_clip);
        _currentWindow = id;
        _windowMoved = Vector2.Zero;
        // A press inside a window belongs to it even where no control takes it.
        bool pressInside = IsHovered(absolute) && _down && !_downUsed;
        int scrollDepth = _scrolls.Count;
        int depth = BeginLayoutRoot(new Rect(style.Padding.Left, style.Padding.Top,
            MathF.Max(0, rect.Width - style.Padding.Horizontal), MathF.Max(0, rect.Height - style.Padding.Vertical)));
        Vector2 moved;
        try
        {
            content(id);
        }
        finally
        {
            EndLayoutRoot(depth, scrollDepth);
            moved = _windowMoved;
            _origin = savedOrigin;
            _clip = savedClip;
            _currentWindow = savedWindow;
            _windowMoved = savedMoved;
            if (pressInside) _downUsed = true;
        }
        return new Rect(rect.X + moved.X, rect.Y + moved.Y, rect.Width, rect.Height);
    }

    /// <summary>
    /// True when <paramref name="screenPoint"/> (screen pixels, origin bottom-left) lies on a window the
    /// last GUI pass drew; the UI's event system leaves such presses to the window.
    /// </summary>
    public bool IsOverWindow(Vector2 screenPoint)
    {
        var point = new Vector2(screenPoint.X, _screenHeight - screenPoint.Y);
        foreach (Rect window in _lastWindows)
            if (window.Contains(point)) return true;
        return false;
    }

    private void SwapWindowLists()
    {
        (_windows, _lastWindows) = (_lastWindows, _windows);
        _windows.Clear();
    }

    /// <summary>Inside a window: pressing in <paramref name="strip"/> (window coordinates) and dragging moves the window.</summary>
    public void DragWindow(Rect strip)
    {
        ThrowIfOutsidePass("drag a window");
        if (_currentWindow == 0) throw new InvalidOperationException("Failed to drag a window: DragWindow belongs inside a window's content.");
        Rect absolute = Absolute(strip);
        if (IsHovered(absolute) && _down && !_downUsed)
        {
            _dragWindow = _currentWindow;
            _downUsed = true;
            return;
        }
        if (_dragWindow == _currentWindow && _held) _windowMoved += _mouseDelta;
    }

    private readonly GuiStyle _title = new();

    // The title sits in the window's top padding, centred like the window's text.
    private GuiStyle TitleStyle(GuiStyle window)
    {
        _title.FontSize = window.FontSize;
        _title.Alignment = window.Alignment;
        _title.Padding = new GuiPadding(0, 0, 2, 0);
        return _title;
    }
}
