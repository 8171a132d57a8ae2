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

    [Field] public Toggle? mainTgl;
    [Field] public Slider? mainSlider;
    [Field] public UISlider? uiSlider;
    [Field] public Dropdown? mainDp;
    [Field] public TextInput? inputField;
    [Field] public Button? lockBtn;
    [Field] public Button? normalBtn;
    [Field] public Button? foreBtn;
    [Field] public Button? overlayBtn;
    [Field] public List<TextLabel> labels = new();
    [Field] public List<Image> imgs = new();
    [Field] public List<SceneObject> objs = new();

    /// <summary>Not used by this component; held for the scripts.</summary>
    [Field] public RedDot? redDot;

    public VoidDelegate? onLockBtnClick = NoVoid, onLockBtnDown = NoVoid, onLockBtnUp = NoVoid;
    public VoidDelegate? onNormalBtnClick = NoVoid, onNormalBtnDown = NoVoid, onNormalBtnUp = NoVoid;
    public VoidDelegate? onForeBtnClick = NoVoid, onForeBtnDown = NoVoid, onForeBtnUp = NoVoid;
    public VoidDelegate? onOverlayBtnClick = NoVoid, onOverlayBtnDown = NoVoid, onOverlayBtnUp = NoVoid;
    public BoolDelegate? onMainTglValueChanged = NoBool;
    public FloatDelegate? onMainSliderValueChanged = NoFloat;
    public FloatDelegate? onUISliderValueChangeEnd = NoFloat;
    public IntDelegate? onMainDpValueChanged = NoInt;
    public StringDelegate? onInputValueChanged = NoString;
    public StringDelegate? onInputValueChangedEnd = NoString;

    public void RegOnMainTglValueChanged(BoolDelegate? cb) => onMainTglValueChanged = cb;
    public void RegOnMainSliderValueChanged(FloatDelegate? cb) => onMainSliderValueChanged = cb;
    public void RegOnUISliderValueChangeEnd(FloatDelegate? cb) => onUISliderValueChangeEnd = cb;
    public void RegOnMainDpValueChanged(IntDelegate? cb) => onMainDpValueChanged = cb;
    public void RegOnInputValueChanged(StringDelegate? cb) => onInputValueChanged = cb;
    public void RegOnInputValueChangedEnd(StringDelegate? cb) => onInputValueChangedEnd = cb;

    /// <summary>Accepted for the scripts' sake and kept nowhere: the main slider has no end-of-change event here.</summary>
    public void RegOnMainSliderValueChangeEnd(FloatDelegate? cb) { }

    public void RegOnLockBtnClick(VoidDelegate? cb) => onLockBtnClick = cb;
    public void RegOnLockBtnDown(VoidDelegate? cb) => onLockBtnDown = cb;
    public void RegOnLockBtnUp(VoidDelegate? cb) => onLockBtnUp = cb;
    public void RegOnNormalBtnClick(VoidDelegate? cb) => onNormalBtnClick = cb;
    public void RegOnNormalBtnDown(VoidDelegate? cb) => onNormalBtnDown = cb;
    public void RegOnNormalBtnUp(VoidDelegate? cb) => onNormalBtnUp = cb;
    public void RegOnForeBtnClick(VoidDelegate? cb) => onForeBtnClick = cb;
    public void RegOnForeBtnDown(VoidDelegate? cb) => onForeBtnDown = cb;
    public void RegOnForeBtnUp(VoidDelegate? cb) => onForeBtnUp = cb;
    public void RegOnOverlayBtnClick(VoidDelegate? cb) => onOverlayBtnClick = cb;
    public void RegOnOverlayBtnDown(VoidDelegate? cb) => onOverlayBtnDown = cb;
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
