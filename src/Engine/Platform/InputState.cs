using System.Numerics;

namespace Engine;

/// <summary>
/// Input of the current frame. The backend writes the raw state between frames; at the start of each
/// frame the runtime derives what went down and up since the last one. Positions are screen pixels
/// with the origin at the bottom-left corner.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)KeyCode.KeypadEnter + 1;
    private const int ButtonCount = 3;

    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly bool[] _takenKeys = new bool[KeyCount];
    private readonly bool[] _rawButtons = new bool[ButtonCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _previousButtons = new bool[ButtonCount];
    private Vector2 _rawPointer;
    private Vector2 _rawScroll;
    private bool _anyKeyThisFrame;

    // Typed text: the backend appends to the raw buffer, the frame's first phase moves it to the frame's.
    private const int MaxTypedPerFrame = 1024;
    private char[] _rawText = new char[64];
    private int _rawTextLength;
    private char[] _frameText = new char[64];
    private int _frameTextLength;
    private string? _frameString;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public bool PointerPresent { get; set; } = true;

    /// <summary>Device acceleration in g; a desktop reports gravity along -Y unless a profile says otherwise.</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);

    // ----- written by the backend (or a test) between frames

    public void SetKey(KeyCode key, bool down)
    {
        if (key != KeyCode.None) _rawKeys[(int)key] = down;
    }

    public void SetPointer(Vector2 position) => _rawPointer = position;

    public void SetButton(int button, bool down)
    {
        if ((uint)button < ButtonCount) _rawButtons[button] = down;
    }

    public void AddScroll(Vector2 delta) => _rawScroll += delta;

    /// <summary>
    /// Queues text the user typed (committed by the keyboard or the system's input method, so CJK text
    /// arrives whole). Control characters are dropped: editing keys arrive as keys. Beyond
    /// 1,024 characters between two frames the rest is dropped.
    /// </summary>
    public void AddText(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c) || _rawTextLength >= MaxTypedPerFrame) continue;
            if (_rawTextLength == _rawText.Length) Array.Resize(ref _rawText, Math.Min(MaxTypedPerFrame, _rawText.Length * 2));
            _rawText[_rawTextLength++] = c;
        }
    }

    public void AddText(char c) => AddText([c]);

    /// <summary>Releases every key and button (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_rawKeys);
        Array.Clear(_rawButtons);
        _rawTextLength = 0;
    }

    internal void BeginFrame()
    {
        Array.Copy(_keys, _previousKeys, KeyCount);
        Array.Copy(_rawKeys, _keys, KeyCount);
        Array.Clear(_takenKeys);
        Array.Copy(_buttons, _previousButtons, ButtonCount);
        Array.Copy(_rawButtons, _buttons, ButtonCount);
        PointerDelta = _rawPointer - PointerPosition;
        PointerPosition = _rawPointer;
        ScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        _anyKeyThisFrame = false;
        (_rawText, _frameText) = (_frameText, _rawText);
        _frameTextLength = _rawTextLength;
        _rawTextLength = 0;
        _frameString = null;
        for (int i = 1; i < KeyCount && !_anyKeyThisFrame; i++) _anyKeyThisFrame = _keys[i] && !_previousKeys[i];
    }

    // ----- read by the game

    public bool GetKey(KeyCode key) => _keys[(int)key];
    public bool GetKeyDown(KeyCode key) => _keys[(int)key] && !_previousKeys[(int)key];
    public bool GetKeyUp(KeyCode key) => !_keys[(int)key] && _previousKeys[(int)key];
    public bool AnyKeyDown => _anyKeyThisFrame;

    /// <summary>
    /// A control used this frame's press of <paramref name="key"/> (Escape ending a text field's edit), so
    /// what reads the key for itself later in the frame (the back key) leaves it alone.
    /// </summary>
    public void TakeKeyDown(KeyCode key)
    {
        if (key != KeyCode.None) _takenKeys[(int)key] = true;
    }

    /// <summary>Whether a control took this frame's press of <paramref name="key"/> (<see cref="TakeKeyDown"/>).</summary>
    public bool IsKeyDownTaken(KeyCode key) => _takenKeys[(int)key];

    /// <summary>The text typed since the last frame, in order (no control characters).</summary>
    public ReadOnlySpan<char> TypedText => _frameText.AsSpan(0, _frameTextLength);

    /// <summary><see cref="TypedText"/> as a string ("" when nothing was typed).</summary>
    public string InputString => _frameString ??= _frameTextLength == 0 ? string.Empty : new string(_frameText, 0, _frameTextLength);

    public bool GetButton(int button) => (uint)button < ButtonCount && _buttons[button];
    public bool GetButtonDown(int button) => (uint)button < ButtonCount && _buttons[button] && !_previousButtons[button];
    public bool GetButtonUp(int button) => (uint)button < ButtonCount && !_buttons[button] && _previousButtons[button];

    public int TouchCount => _buttons[0] || _previousButtons[0] ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch with index " + index + ".");
        TouchPhase phase = GetButtonDown(0) ? TouchPhase.Began
            : GetButtonUp(0) ? TouchPhase.Ended
            : PointerDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, PointerPosition, PointerDelta, phase);
    }
}

/// <summary>Input of the running application, for the current frame.</summary>
public static class Input
{
    private static InputState State => EngineRuntime.Current.Input;

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool AnyKeyDown => State.AnyKeyDown;
    public static bool IsKeyDownTaken(KeyCode key) => State.IsKeyDownTaken(key);
    public static string InputString => State.InputString;
    public static bool GetMouseButton(int button) => State.GetButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetButtonUp(button);
    public static Vector2 MousePosition => State.PointerPosition;
    public static Vector2 MouseScrollDelta => State.ScrollDelta;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static Vector3 Acceleration => State.Acceleration;
}
