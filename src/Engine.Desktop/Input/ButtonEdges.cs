namespace Engine.Desktop;

/// <summary>
/// The mouse buttons' presses and releases as the window library reported them, handed to the engine one
/// change per frame. Buttons are otherwise read once per frame, so a press and its release between two
/// frames (a scripted click, a quick tap on a touchpad) would never be seen; here it becomes a frame with
/// the button down and the next with it up. Events may arrive on any thread; the frame reads on the main one.
/// </summary>
internal sealed class ButtonEdges
{
    public const int ButtonCount = 3;

    // A flood of clicks is delivered at one change per frame; past this many waiting changes the newer
    // ones are dropped (a down with its up), so the engine never lags far behind the mouse.
    public const int MaxPending = 8;

    private readonly Lock _gate = new();
    private readonly bool[] _reported = new bool[ButtonCount];
    private readonly bool[,] _pending = new bool[ButtonCount, MaxPending];
    private readonly int[] _first = new int[ButtonCount];
    private readonly int[] _count = new int[ButtonCount];

    /// <summary>A press (<paramref name="down"/>) or release of <paramref name="button"/> (0 left, 1 right, 2 middle).</summary>
    public void Record(int button, bool down)
    {
        if ((uint)button >= ButtonCount) return;
        lock (_gate)
        {
            int count = _count[button];
            bool last = count > 0 ? _pending[button, (_first[button] + count - 1) % MaxPending] : _reported[button];
            // The same state again (the frame's own reading already showed it) or no room: nothing new to show.
            if (down == last || count == MaxPending) return;
            _pending[button, (_first[button] + count) % MaxPending] = down;
            _count[button] = count + 1;
        }
    }

    /// <summary>
    /// The state the engine sees this frame: the oldest change not shown yet, else <paramref name="polled"/>,
    /// the library's reading of the button now.
    /// </summary>
    public bool Next(int button, bool polled)
    {
        if ((uint)button >= ButtonCount) return polled;
        lock (_gate)
        {
            bool state = polled;
            if (_count[button] > 0)
            {
                state = _pending[button, _first[button]];
                _first[button] = (_first[button] + 1) % MaxPending;
                _count[button]--;
            }
            _reported[button] = state;
            return state;
        }
    }

    /// <summary>Forgets every change and takes all buttons as up (the window lost focus).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_reported);
            Array.Clear(_count);
        }
    }
}
