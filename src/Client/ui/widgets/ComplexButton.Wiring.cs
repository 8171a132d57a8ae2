/*
 * Connects the element's parts to this component's forwarding methods while it is enabled.
 * OnEnabled subscribes to each part present and records it; OnDisabled hands over to Unwire, which
 * detaches exactly what was recorded and clears the records. A part assigned while the component
 * is enabled therefore sends no events until the next enable.
 */
using Engine;

public sealed partial class ComplexButton
{
    // The parts wired by the last enable: a part swapped while enabled is still unwired from its own events.
    private Toggle? _wiredTgl;
    private Slider? _wiredSlider;
    private UISlider? _wiredUiSlider;
    private Dropdown? _wiredDp;
    private TextInput? _wiredInput;
    /// <summary>
    /// Slots 0 to 3 belong to the lock, normal, fore and overlay buttons; the length must cover
    /// every slot OnEnabled passes to WireButton.
    /// </summary>
    private readonly WiredButton[] _wiredButtons = new WiredButton[4];

    /// <summary>
    /// Created the first time each is needed and kept through Unwire, so later enables reuse the
    /// same delegates.
    /// </summary>
    private Action<bool>? _tglChanged;
    private Action<float>? _sliderChanged, _uiSliderEnded;
    private Action<int>? _dpChanged;
    private Action<string>? _inputChanged, _inputEnded;

    /// <summary>
    /// A mutable struct, so the methods reach its array slot by ref; writes to a copy would be
    /// lost.
    /// </summary>
    private struct WiredButton
    {
        public Button? Button;
        public RepeatButton? Hold;
        public Action? Click, Down, Up;
    }

    protected override void OnEnabled()
    {
        // Clears any earlier wiring first, so no part ends up subscribed twice and no recorded
        // part is overwritten while still attached.
        Unwire();
        if (mainTgl is { IsDestroyed: false } tgl)
        {
            _wiredTgl = tgl;
            tgl.ValueChanged += _tglChanged ??= OnMainTglValueChanged;
        }
        if (mainSlider is { IsDestroyed: false } slider)
        {
            _wiredSlider = slider;
            slider.ValueChanged += _sliderChanged ??= OnMainSliderValueChanged;
        }
        // This part exposes a listener object instead of an event, and that object may itself be
        // null; the slider is then not recorded.
        if (uiSlider is { IsDestroyed: false } ui && ui.onValueChangeEnd is { } ended)
        {
            _wiredUiSlider = ui;
            ended.AddListener(_uiSliderEnded ??= OnUISliderValueChangeEnd);
        }
        if (mainDp is { IsDestroyed: false } dp)
        {
            _wiredDp = dp;
            dp.ValueChanged += _dpChanged ??= OnMainDpValueChanged;
        }
        if (inputField is { IsDestroyed: false } input)
        {
            _wiredInput = input;
            input.ValueChanged += _inputChanged ??= OnInputValueChanged;
            input.EditEnded += _inputEnded ??= OnInputValueChangedEnd;
        }
        WireButton(0, lockBtn, OnLockBtnClick, OnLockBtnDown, OnLockBtnUp);
        WireButton(1, normalBtn, OnNormalBtnClick, OnNormalBtnDown, OnNormalBtnUp);
        WireButton(2, foreBtn, OnForeBtnClick, OnForeBtnDown, OnForeBtnUp);
        WireButton(3, overlayBtn, OnOverlayBtnClick, OnOverlayBtnDown, OnOverlayBtnUp);
    }

    protected override void OnDisabled() => Unwire();

    /// <summary>
    /// Expects a slot that Unwire has emptied. The slot keeps the first delegates it receives, so a
    /// given slot must get the same three handlers on every call.
    /// </summary>
    private void WireButton(int slot, Button? button, Action click, Action down, Action up)
    {
        if (button is not { IsDestroyed: false }) return;
        ref WiredButton w = ref _wiredButtons[slot];
        w.Button = button;
        w.Click ??= click;
        button.Clicked += w.Click;
        // Press and release come only from the press-and-hold variant on the same object.
        if (button.SceneObject.GetComponent<RepeatButton>() is not { } hold) return;
        w.Hold = hold;
        w.Up ??= up;
        w.Down ??= down;
        hold.Released += w.Up;
        hold.Pressed += w.Down;
    }

    /// <summary>
    /// May be called repeatedly: once the records are null, another pass detaches nothing.
    /// </summary>
    private void Unwire()
    {
        if (_wiredTgl is { } tgl) tgl.ValueChanged -= _tglChanged;
        if (_wiredSlider is { } slider) slider.ValueChanged -= _sliderChanged;
        // Goes through the recorded slider, not the uiSlider field, which may hold another one by
        // now.
        if (_wiredUiSlider?.onValueChangeEnd is { } ended && _uiSliderEnded is not null) ended.RemoveListener(_uiSliderEnded);
        if (_wiredDp is { } dp) dp.ValueChanged -= _dpChanged;
        if (_wiredInput is { } input)
        {
            input.ValueChanged -= _inputChanged;
            input.EditEnded -= _inputEnded;
        }
        _wiredTgl = null;
        _wiredSlider = null;
        _wiredUiSlider = null;
        _wiredDp = null;
        _wiredInput = null;
        for (int i = 0; i < _wiredButtons.Length; i++)
        {
            ref WiredButton w = ref _wiredButtons[i];
            if (w.Button is { } button) button.Clicked -= w.Click;
            if (w.Hold is { } hold)
            {
                hold.Released -= w.Up;
                hold.Pressed -= w.Down;
            }
            // Only the parts are forgotten; Click, Down and Up stay for the next WireButton call.
            w.Button = null;
            w.Hold = null;
        }
    }
}
