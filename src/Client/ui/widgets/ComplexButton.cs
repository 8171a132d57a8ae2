using Engine;

/// <summary>
/// Gathers the interactive parts of one UI element (a toggle, a slider, a dropdown, a text input and up to
/// four buttons) and forwards each of their events to one script handler per event. The template assigns
/// the parts (any may be absent); the scripts register handlers with the <c>RegOn…</c> operations, each
/// replacing the previous one. The other references are for the scripts, so they need not search the scene.
/// </summary>
public sealed partial class ComplexButton : Behaviour
{
    public delegate void VoidDelegate();
    public delegate void BoolDelegate(bool value);
    public delegate void FloatDelegate(float value);
    public delegate void IntDelegate(int value);
    public delegate void StringDelegate(string value);

    // Shared by every instance: an event before any registration does nothing.
    private static readonly VoidDelegate NoVoid = () => { };
    private static readonly BoolDelegate NoBool = _ => { };
    private static readonly FloatDelegate NoFloat = _ => { };
    private static readonly IntDelegate NoInt = _ => { };
    private static readonly StringDelegate NoString = _ => { };

    /// <summary>The toggle whose changes go to the handler of <see cref="RegOnMainTglValueChanged"/>, or null.</summary>
    [Field] public Toggle? mainTgl;
    /// <summary>The slider whose value changes go to the handler of <see cref="RegOnMainSliderValueChanged"/>, or null.</summary>
    [Field] public Slider? mainSlider;
    /// <summary>The slider whose end of a drag goes to the handler of <see cref="RegOnUISliderValueChangeEnd"/>, or null.</summary>
    [Field] public UISlider? uiSlider;
    /// <summary>The dropdown whose choice goes to the handler of <see cref="RegOnMainDpValueChanged"/>, or null.</summary>
    [Field] public Dropdown? mainDp;
    /// <summary>The text input whose edits go to the handlers of <see cref="RegOnInputValueChanged"/> and <see cref="RegOnInputValueChangedEnd"/>, or null.</summary>
    [Field] public TextInput? inputField;
    /// <summary>The "lock" button (clicks, and press and release when it also has a <see cref="RepeatButton"/>), or null.</summary>
    [Field] public Button? lockBtn;
    /// <summary>The "normal" button (clicks, and press and release when it also has a <see cref="RepeatButton"/>), or null.</summary>
    [Field] public Button? normalBtn;
    /// <summary>The "fore" button (clicks, and press and release when it also has a <see cref="RepeatButton"/>), or null.</summary>
    [Field] public Button? foreBtn;
    /// <summary>The "overlay" button (clicks, and press and release when it also has a <see cref="RepeatButton"/>), or null.</summary>
    [Field] public Button? overlayBtn;
    /// <summary>Labels the template assigns, for the scripts; not used by this component.</summary>
    [Field] public List<TextLabel> labels = new();
    /// <summary>Images the template assigns, for the scripts; not used by this component.</summary>
    [Field] public List<Image> imgs = new();
    /// <summary>Objects the template assigns, for the scripts; not used by this component.</summary>
    [Field] public List<SceneObject> objs = new();

    /// <summary>Not used by this component; held for the scripts.</summary>
    [Field] public RedDot? redDot;

    /// <summary>The handlers of the lock button's click, press and release; set by the <c>RegOnLockBtn…</c> functions, nil for none.</summary>
    public VoidDelegate? onLockBtnClick = NoVoid, onLockBtnDown = NoVoid, onLockBtnUp = NoVoid;
    /// <summary>The handlers of the normal button's click, press and release; set by the <c>RegOnNormalBtn…</c> functions, nil for none.</summary>
    public VoidDelegate? onNormalBtnClick = NoVoid, onNormalBtnDown = NoVoid, onNormalBtnUp = NoVoid;
    /// <summary>The handlers of the fore button's click, press and release; set by the <c>RegOnForeBtn…</c> functions, nil for none.</summary>
    public VoidDelegate? onForeBtnClick = NoVoid, onForeBtnDown = NoVoid, onForeBtnUp = NoVoid;
    /// <summary>The handlers of the overlay button's click, press and release; set by the <c>RegOnOverlayBtn…</c> functions, nil for none.</summary>
    public VoidDelegate? onOverlayBtnClick = NoVoid, onOverlayBtnDown = NoVoid, onOverlayBtnUp = NoVoid;
    /// <summary>The handler of the toggle's change, called with its new state; nil for none.</summary>
    public BoolDelegate? onMainTglValueChanged = NoBool;
    /// <summary>The handler of the slider's change, called with its new value; nil for none.</summary>
    public FloatDelegate? onMainSliderValueChanged = NoFloat;
    /// <summary>The handler of the end of a drag of <see cref="uiSlider"/>, called with the value; nil for none.</summary>
    public FloatDelegate? onUISliderValueChangeEnd = NoFloat;
    /// <summary>The handler of the dropdown's choice, called with the chosen index from 0; nil for none.</summary>
    public IntDelegate? onMainDpValueChanged = NoInt;
    /// <summary>The handler of every edit of the text input, called with its text; nil for none.</summary>
    public StringDelegate? onInputValueChanged = NoString;
    /// <summary>The handler of the end of an edit of the text input, called with its text; nil for none.</summary>
    public StringDelegate? onInputValueChangedEnd = NoString;

    /// <summary>Sets the handler of the toggle's change (nil: none), replacing the one before.</summary>
    public void RegOnMainTglValueChanged(BoolDelegate? cb) => onMainTglValueChanged = cb;
    /// <summary>Sets the handler of the slider's change (nil: none), replacing the one before.</summary>
    public void RegOnMainSliderValueChanged(FloatDelegate? cb) => onMainSliderValueChanged = cb;
    /// <summary>Sets the handler of the end of a drag of <see cref="uiSlider"/> (nil: none), replacing the one before.</summary>
    public void RegOnUISliderValueChangeEnd(FloatDelegate? cb) => onUISliderValueChangeEnd = cb;
    /// <summary>Sets the handler of the dropdown's choice (nil: none), replacing the one before.</summary>
    public void RegOnMainDpValueChanged(IntDelegate? cb) => onMainDpValueChanged = cb;
    /// <summary>Sets the handler of every edit of the text input (nil: none), replacing the one before.</summary>
    public void RegOnInputValueChanged(StringDelegate? cb) => onInputValueChanged = cb;
    /// <summary>Sets the handler of the end of an edit of the text input (nil: none), replacing the one before.</summary>
    public void RegOnInputValueChangedEnd(StringDelegate? cb) => onInputValueChangedEnd = cb;

    /// <summary>Accepted for the scripts' sake and kept nowhere: the main slider has no end-of-change event here.</summary>
    public void RegOnMainSliderValueChangeEnd(FloatDelegate? cb) { }

    /// <summary>Sets the handler of a click of the lock button (nil: none), replacing the one before.</summary>
    public void RegOnLockBtnClick(VoidDelegate? cb) => onLockBtnClick = cb;
    /// <summary>Sets the handler of a press of the lock button (nil: none), replacing the one before; it fires only with a <see cref="RepeatButton"/> on the button's object.</summary>
    public void RegOnLockBtnDown(VoidDelegate? cb) => onLockBtnDown = cb;
    /// <summary>Sets the handler of the release of the lock button (nil: none), replacing the one before; it fires only with a <see cref="RepeatButton"/> on the button's object.</summary>
    public void RegOnLockBtnUp(VoidDelegate? cb) => onLockBtnUp = cb;
    /// <summary>Sets the handler of a click of the normal button (nil: none), replacing the one before.</summary>
    public void RegOnNormalBtnClick(VoidDelegate? cb) => onNormalBtnClick = cb;
    /// <summary>Sets the handler of a press of the normal button (nil: none), replacing the one before; it fires only with a <see cref="RepeatButton"/> on the button's object.</summary>
    public void RegOnNormalBtnDown(VoidDelegate? cb) => onNormalBtnDown = cb;
    /// <summary>Sets the handler of the release of the normal button (nil: none), replacing the one before; it fires only with a <see cref="RepeatButton"/> on the button's object.</summary>
    public void RegOnNormalBtnUp(VoidDelegate? cb) => onNormalBtnUp = cb;
    /// <summary>Sets the handler of a click of the fore button (nil: none), replacing the one before.</summary>
    public void RegOnForeBtnClick(VoidDelegate? cb) => onForeBtnClick = cb;
    /// <summary>Sets the handler of a press of the fore button (nil: none), replacing the one before; it fires only with a <see cref="RepeatButton"/> on the button's object.</summary>
    public void RegOnForeBtnDown(VoidDelegate? cb) => onForeBtnDown = cb;
    /// <summary>Sets the handler of the release of the fore button (nil: none), replacing the one before; it fires only with a <see cref="RepeatButton"/> on the button's object.</summary>
    public void RegOnForeBtnUp(VoidDelegate? cb) => onForeBtnUp = cb;
    /// <summary>Sets the handler of a click of the overlay button (nil: none), replacing the one before.</summary>
    public void RegOnOverlayBtnClick(VoidDelegate? cb) => onOverlayBtnClick = cb;
    /// <summary>Sets the handler of a press of the overlay button (nil: none), replacing the one before; it fires only with a <see cref="RepeatButton"/> on the button's object.</summary>
    public void RegOnOverlayBtnDown(VoidDelegate? cb) => onOverlayBtnDown = cb;
    /// <summary>Sets the handler of the release of the overlay button (nil: none), replacing the one before; it fires only with a <see cref="RepeatButton"/> on the button's object.</summary>
    public void RegOnOverlayBtnUp(VoidDelegate? cb) => onOverlayBtnUp = cb;

    // Each reads its field at the moment of the event, so a handler registered while enabled counts at once.
    private void OnMainTglValueChanged(bool value) => onMainTglValueChanged?.Invoke(value);
    private void OnMainSliderValueChanged(float value) => onMainSliderValueChanged?.Invoke(value);
    private void OnUISliderValueChangeEnd(float value) => onUISliderValueChangeEnd?.Invoke(value);
    private void OnMainDpValueChanged(int value) => onMainDpValueChanged?.Invoke(value);
    private void OnInputValueChanged(string value) => onInputValueChanged?.Invoke(value);
    private void OnInputValueChangedEnd(string value) => onInputValueChangedEnd?.Invoke(value);
    private void OnLockBtnClick() => onLockBtnClick?.Invoke();
    private void OnLockBtnDown() => onLockBtnDown?.Invoke();
    private void OnLockBtnUp() => onLockBtnUp?.Invoke();
    private void OnNormalBtnClick() => onNormalBtnClick?.Invoke();
    private void OnNormalBtnDown() => onNormalBtnDown?.Invoke();
    private void OnNormalBtnUp() => onNormalBtnUp?.Invoke();
    private void OnForeBtnClick() => onForeBtnClick?.Invoke();
    private void OnForeBtnDown() => onForeBtnDown?.Invoke();
    private void OnForeBtnUp() => onForeBtnUp?.Invoke();
    private void OnOverlayBtnClick() => onOverlayBtnClick?.Invoke();
    private void OnOverlayBtnDown() => onOverlayBtnDown?.Invoke();
    private void OnOverlayBtnUp() => onOverlayBtnUp?.Invoke();
}
