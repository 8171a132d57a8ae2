namespace Engine;

public sealed partial class TextInput
{
    // Held editing keys repeat after a pause, on the engine's unscaled time.
    private const double RepeatDelay = 0.5, RepeatInterval = 0.05;
    private const int MaxRepeatsPerFrame = 8;

    private static readonly KeyCode[] EditingKeys =
        [KeyCode.Backspace, KeyCode.Delete, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End];

    private KeyCode _repeatKey;
    private double _nextRepeat;

    private bool Shift => OwnerOrNull?.Runtime.Input is { } input && (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift));

    private static bool Control(InputState input) => input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);

    private void HandleKeys(InputState input)
    {
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            HandlerCalls.Raise(Submitted, _text);
            EndEdit();
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Escape ends the edit and is used up: the back key does not also close what the field sits on.
            input.TakeKeyDown(KeyCode.Escape);
            EndEdit();
            return;
        }
        if (Control(input) && input.GetKeyDown(KeyCode.A))
        {
            SelectAll();
            return;
        }

        double now = SceneObject.Runtime.Time.UnscaledElapsed;
        foreach (KeyCode key in EditingKeys)
        {
            if (!input.GetKeyDown(key)) continue;
            _repeatKey = key;
            _nextRepeat = now + RepeatDelay;
            Edit(key, input);
            return;
        }
        if (_repeatKey == KeyCode.None) return;
        if (!input.GetKey(_repeatKey))
        {
            _repeatKey = KeyCode.None;
            return;
        }
        for (int i = 0; i < MaxRepeatsPerFrame && now >= _nextRepeat && IsFocused; i++)
        {
            _nextRepeat += RepeatInterval;
            Edit(_repeatKey, input);
        }
        if (now >= _nextRepeat) _nextRepeat = now + RepeatInterval;   // a long frame does not pile up repeats
    }

    private void Edit(KeyCode key, InputState input)
    {
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        switch (key)
        {
            case KeyCode.Backspace:
                if (HasSelection) DeleteRange(SelectionStart, SelectionEnd);
                else DeleteRange(Step(_caret, -1), _caret);
                break;
            case KeyCode.Delete:
                if (HasSelection) DeleteRange(SelectionStart, SelectionEnd);
                else DeleteRange(_caret, Step(_caret, 1));
                break;
            case KeyCode.LeftArrow:
                Move(HasSelection && !shift ? SelectionStart : Step(_caret, -1), shift);
                break;
            case KeyCode.RightArrow:
                Move(HasSelection && !shift ? SelectionEnd : Step(_caret, 1), shift);
                break;
            case KeyCode.Home:
                Move(0, shift);
                break;
            case KeyCode.End:
                Move(_text.Length, shift);
                break;
        }
    }

    private void Move(int index, bool extend)
    {
        _caret = index;
        if (!extend) _anchor = index;
        RestartBlink();
    }
}
