using System.Numerics;

namespace Engine;

/// <summary>
/// A single-line text field. A press focuses it and puts the caret under the pointer (a drag selects);
/// while focused it takes the window's typed text (CJK from the input method too) and the editing
/// keys, and shows a blinking caret or the selection. Return submits, Escape or a press elsewhere ends
/// the edit. The text shows in <see cref="TextComponent"/>, the <see cref="Placeholder"/> while empty.
/// </summary>
public sealed partial class TextInput : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private string _text = string.Empty;
    private int _characterLimit;
    private TextLabel? _textComponent;
    private Graphic? _placeholder;
    private int _caret, _anchor;          // selection runs between the anchor and the caret
    private double _blinkStart;
    private int _focusFrame = -1;
    private TextInputCaret? _caretGraphic;

    /// <summary>Raised with the text after every change, by typing or by code.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Return is pressed in the field.</summary>
    public event Action<string>? Submitted;

    /// <summary>Raised with the text whenever the field loses focus (after a submit, Escape, a press elsewhere, or from code).</summary>
    public event Action<string>? EditEnded;

    /// <summary>The label that shows the text (and the caret and selection over it).</summary>
    [Field] public TextLabel? TextComponent { get => _textComponent; set { _textComponent = value; ShowText(); } }

    /// <summary>Shown instead of the text while the text is empty (usually a grey label).</summary>
    [Field] public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; ShowText(); } }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    [Field]
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(Truncate(_text, _characterLimit), notify: true);
        }
    }

    /// <summary>Caret blinks per second; 0 keeps it lit.</summary>
    [Field] public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>The caret's width in canvas units.</summary>
    [Field] public float CaretWidth { get; set; } = 2f;
    /// <summary>The caret's colour.</summary>
    [Field] public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    /// <summary>The colour drawn behind selected text.</summary>
    [Field] public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>The text; set from code it is cut to the limit and the caret moves to its end.</summary>
    [Field]
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Whether the field has the focus and takes typed text.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Caret index in the text (0 before the first character).</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = ClampIndex(value); RestartBlink(); }
    }

    /// <summary>Where the selection begins (the lesser of the caret and the selection's anchor).</summary>
    public int SelectionStart => Math.Min(_caret, _anchor);
    /// <summary>Where the selection ends (the greater of the caret and the selection's anchor).</summary>
    public int SelectionEnd => Math.Max(_caret, _anchor);
    /// <summary>Whether some text is selected.</summary>
    public bool HasSelection => _caret != _anchor;
    /// <summary>The selected text ("" with no selection).</summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Sets the text as <see cref="Text"/> does, without firing <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field (it then takes the typed text), with the caret at the end.</summary>
    public void Focus()
    {
        if (!IsInteractable()) return;
        if (!IsFocused)
        {
            IsFocused = true;
            _caret = _anchor = _text.Length;
        }
        _focusFrame = SceneObject.Runtime.Time.FrameCount;
        RestartBlink();
    }

    /// <summary>Ends the edit: the field loses focus and <see cref="EditEnded"/> fires.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        HandlerCalls.Raise(EditEnded, _text);
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        RestartBlink();
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        SetText(_text, notify: false);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        ShowText();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        EndEdit();
    }

    /// <summary>The event system calls it on a press: a left press focuses the field and puts the caret under the pointer (with Shift while focused, extends the selection); scripts need not call it.</summary>
    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button != 0 || !IsInteractable()) return;
        bool extend = IsFocused && Shift;
        Focus();
        if (IndexAt(data.Position, data.PressCamera) is not { } index) return;
        _caret = index;
        if (!extend) _anchor = index;
    }

    /// <summary>The event system calls it on a press: a drag starts at once, with no threshold, so it selects from the first move; scripts need not call it.</summary>
    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    /// <summary>The event system calls it when a drag starts; it does nothing here.</summary>
    public void OnBeginDrag(PointerEventData data) { }

    /// <summary>The event system calls it while a left drag moves: the caret follows the pointer, extending the selection; scripts need not call it.</summary>
    public void OnDrag(PointerEventData data)
    {
        if (data.Button != 0 || !IsFocused || IndexAt(data.Position, data.PressCamera) is not { } index) return;
        _caret = index;
        RestartBlink();
    }

    protected internal override void OnUpdate()
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            EndEdit();
            return;
        }
        InputState input = SceneObject.Runtime.Input;
        if (!input.TypedText.IsEmpty) Insert(input.TypedText);
        HandleKeys(input);
    }

    protected internal override void OnLateUpdate()
    {
        // A press that went to anything else this frame ends the edit.
        if (IsFocused && SceneObject.Runtime.Input.GetButtonDown(0) && _focusFrame != SceneObject.Runtime.Time.FrameCount) EndEdit();
        if (IsFocused) EnsureCaretGraphic();
    }

    // ----- editing

    /// <summary>Puts <paramref name="typed"/> in place of the selection, as much as the limit allows.</summary>
    private void Insert(ReadOnlySpan<char> typed)
    {
        int start = SelectionStart, end = SelectionEnd;
        int room = _characterLimit > 0 ? _characterLimit - (_text.Length - (end - start)) : int.MaxValue;
        if (room <= 0 && start == end) return;
        if (typed.Length > room)
        {
            typed = typed[..Math.Max(0, room)];
            if (typed.Length > 0 && char.IsHighSurrogate(typed[^1])) typed = typed[..^1];   // never half a pair
        }
        string next = string.Concat(_text.AsSpan(0, start), typed, _text.AsSpan(end));
        _caret = _anchor = start + typed.Length;
        SetText(next, notify: true, keepCaret: true);
    }

    private void DeleteRange(int start, int end)
    {
        if (end <= start) return;
        _caret = _anchor = start;
        SetText(_text.Remove(start, end - start), notify: true, keepCaret: true);
    }

    private void SetText(string? value, bool notify, bool keepCaret = false)
    {
        value ??= string.Empty;
        if (_characterLimit > 0 && value.Length > _characterLimit) value = Truncate(value, _characterLimit);
        bool changed = !string.Equals(value, _text, StringComparison.Ordinal);
        _text = value;
        if (!keepCaret) _caret = _anchor = value.Length;
        _caret = ClampIndex(_caret);
        _anchor = ClampIndex(_anchor);
        RestartBlink();
        ShowText();
        if (changed && notify) HandlerCalls.Raise(ValueChanged, value);
    }

    private void ShowText()
    {
        if (_textComponent is { IsDestroyed: false } label && !ReferenceEquals(label.Text, _text)) label.Text = _text;
        if (_placeholder is { IsDestroyed: false } placeholder) placeholder.Enabled = _text.Length == 0;
    }

    private static string Truncate(string value, int limit)
    {
        int length = limit;
        if (length > 0 && char.IsHighSurrogate(value[length - 1])) length--;
        return value[..length];
    }

    private int ClampIndex(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        if (index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1])) index--;
        return index;
    }

    /// <summary>The caret index after moving one character left or right (a surrogate pair counts as one).</summary>
    private int Step(int index, int direction)
    {
        if (direction < 0)
        {
            if (index <= 0) return 0;
            index--;
            if (index > 0 && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1])) index--;
            return index;
        }
        if (index >= _text.Length) return _text.Length;
        index++;
        if (index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1])) index++;
        return index;
    }

    private void RestartBlink() => _blinkStart = OwnerOrNull?.Runtime.Time.UnscaledElapsed ?? 0;

    // ----- geometry and caret

    /// <summary>True while the caret is drawn in this frame's blink.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!IsFocused || HasSelection) return false;
            if (CaretBlinkRate <= 0f) return true;
            double period = 1.0 / CaretBlinkRate;
            double t = (SceneObject.Runtime.Time.UnscaledElapsed - _blinkStart) % period;
            return t < period * 0.5;
        }
    }

    /// <summary>The x of the boundary before character <paramref name="index"/>, in the label's local space.</summary>
    internal float BoundaryX(int index, ITextMeasurer measurer, out float lineTop, out float lineHeight)
    {
        TextLabel label = _textComponent!;
        Rect rect = label.RectTransform.Rect;
        lineHeight = measurer.LineHeight(label.Font, label.FontSize) * label.LineSpacing;
        IReadOnlyList<TextLine> lines = label.GetLines(measurer);
        if (lines.Count == 0)
        {
            int column = (int)label.Alignment % 3, row = (int)label.Alignment / 3;
            lineTop = rect.YMax - (rect.Height - lineHeight) * row * 0.5f;
            return rect.XMin + rect.Width * column * 0.5f;
        }
        TextLine line = lines[0];
        lineTop = line.Top;
        return line.X + measurer.MeasureWidth(label.Font, label.FontSize, _text.AsSpan(0, Math.Min(index, _text.Length)));
    }

    /// <summary>The caret index nearest a screen point, or null without a text label.</summary>
    private int? IndexAt(Vector2 screen, Camera? camera)
    {
        if (_textComponent is not { IsDestroyed: false } label) return null;
        if (!RectGeometry.ScreenPointToLocalPoint(label.RectTransform, screen, camera, out Vector2 local)) return null;
        ITextMeasurer measurer = SceneObject.Runtime.Renderer.Measurer;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= _text.Length; i = i == _text.Length ? i + 1 : Step(i, 1))
        {
            float d = MathF.Abs(BoundaryX(i, measurer, out _, out _) - local.X);
            if (d >= bestDistance) break;   // boundaries grow left to right: past the nearest one
            bestDistance = d;
            best = i;
        }
        return best;
    }

    private void EnsureCaretGraphic()
    {
        if (_caretGraphic is { IsDestroyed: false } || _textComponent is not { IsDestroyed: false } label) return;
        SceneObject host = label.SceneObject;
        _caretGraphic = host.GetComponentInChildren<TextInputCaret>(includeInactive: true);
        if (_caretGraphic is null)
        {
            var obj = new SceneObject("Caret");
            obj.SetParent(host);
            RectTransform rt = obj.AddComponent<RectTransform>();
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            rt.Pivot = label.RectTransform.Pivot;
            _caretGraphic = obj.AddComponent<TextInputCaret>();
            _caretGraphic.RaycastTarget = false;
        }
        _caretGraphic.Input = this;
    }
}
