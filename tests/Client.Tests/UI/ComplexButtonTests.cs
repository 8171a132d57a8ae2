/*
 * Runs ComplexButton on a headless engine and checks how it forwards the events of its parts to
 * registered handlers. The constructor builds a canvas with four press-and-hold buttons and a
 * plain one, then attaches the four to a composite that is activated only afterwards. Tests
 * register handlers, send pointer input through the engine and compare what the handlers recorded.
 * The composite wires its parts when enabled and unwires them when disabled, so a part has to be
 * assigned before enabling to be heard. Tests for value parts build a second composite under an
 * inactive host for that reason.
 */
using Engine;

namespace Client.Tests.UI;

public class ComplexButtonTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before any scene
    /// object is made.
    /// </summary>
    private readonly HeadlessEngine _engine = new();
    private readonly Canvas _canvas;
    private readonly ComplexButton _cb;
    /// <summary>
    /// Keyed by the same names that X, Register and ButtonEvents use; a new name has to be added in
    /// each of them.
    /// </summary>
    private readonly Dictionary<string, Button> _buttons = new();

    public ComplexButtonTests()
    {
        _canvas = UiTree.Canvas();
        UiTree.EventSystem();
        // Four buttons side by side, all with the press-and-hold variant; one plain button apart.
        _buttons["Lock"] = UiTree.Button(_canvas.SceneObject, "Lock", 0, 0, 50, 50, hold: true);
        _buttons["Normal"] = UiTree.Button(_canvas.SceneObject, "Normal", 100, 0, 50, 50, hold: true);
        _buttons["Fore"] = UiTree.Button(_canvas.SceneObject, "Fore", 200, 0, 50, 50, hold: true);
        _buttons["Overlay"] = UiTree.Button(_canvas.SceneObject, "Overlay", 300, 0, 50, 50, hold: true);
        _buttons["Plain"] = UiTree.Button(_canvas.SceneObject, "Plain", 400, 0, 50, 50);
        var host = new SceneObject("Composite");
        host.SetParent(_canvas.SceneObject);
        // The host stays inactive while the part fields are filled, since enabling is the moment
        // the parts get wired.
        host.SetActive(false);
        _cb = host.AddComponent<ComplexButton>();
        _cb.lockBtn = _buttons["Lock"];
        _cb.normalBtn = _buttons["Normal"];
        _cb.foreBtn = _buttons["Fore"];
        _cb.overlayBtn = _buttons["Overlay"];
        host.SetActive(true);
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Adds half of the 50-unit width to the anchored position, so "Fore" at 200 is hit at 225; the
    /// tests pass 25 as y for the same reason.
    /// </summary>
    private float X(string button) => _buttons[button].SceneObject.RectTransform!.AnchoredPosition.X + 25;

    private void Register(string button, string evt, ComplexButton.VoidDelegate? cb)
    {
        // Joins button and event into one key, such as "Lock" + "Click". An unknown pair throws,
        // so a mistyped row fails instead of passing with no handler registered.
        switch (button + evt)
        {
            case "LockClick": _cb.RegOnLockBtnClick(cb); break;
            case "LockDown": _cb.RegOnLockBtnDown(cb); break;
            case "LockUp": _cb.RegOnLockBtnUp(cb); break;
            case "NormalClick": _cb.RegOnNormalBtnClick(cb); break;
            case "NormalDown": _cb.RegOnNormalBtnDown(cb); break;
            case "NormalUp": _cb.RegOnNormalBtnUp(cb); break;
            case "ForeClick": _cb.RegOnForeBtnClick(cb); break;
            case "ForeDown": _cb.RegOnForeBtnDown(cb); break;
            case "ForeUp": _cb.RegOnForeBtnUp(cb); break;
            case "OverlayClick": _cb.RegOnOverlayBtnClick(cb); break;
            case "OverlayDown": _cb.RegOnOverlayBtnDown(cb); break;
            case "OverlayUp": _cb.RegOnOverlayBtnUp(cb); break;
            default: throw new ArgumentException(button + evt);
        }
    }

    /// <summary>
    /// Yields 4 buttons × 3 events × 3 cycle counts = 36 rows. Zero cycles is the baseline, with
    /// only the wiring done at activation.
    /// </summary>
    public static TheoryData<string, string, int> ButtonEvents()
    {
        var data = new TheoryData<string, string, int>();
        foreach (string b in new[] { "Lock", "Normal", "Fore", "Overlay" })
            foreach (string e in new[] { "Click", "Down", "Up" })
                foreach (int cycles in new[] { 0, 1, 5 }) data.Add(b, e, cycles);
        return data;
    }

    [Theory]
    [MemberData(nameof(ButtonEvents))]
    public void One_tap_calls_the_registered_handler_once_after_any_number_of_disable_enable_cycles(string button, string evt, int cycles)
    {
        int calls = 0;
        Register(button, evt, () => calls++);
        // The handler is registered once, before the cycles, so it also has to outlive them.
        for (int i = 0; i < cycles; i++)
        {
            _cb.Enabled = false;
            _cb.Enabled = true;
        }
        _engine.Tap(X(button), 25);
        // Exactly one call rules out both failures: wiring that piled up on each enable would give
        // 6 calls after 5 cycles, and wiring lost on disable would give 0.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_tap_before_any_registration_does_nothing_and_raises_nothing()
    {
        // The buttons are wired at this point but hold no handler, so each tap exercises the
        // forwarding path with nothing to call.
        foreach (string b in new[] { "Lock", "Normal", "Fore", "Overlay" }) _engine.Tap(X(b), 25);
        Assert.DoesNotContain(_engine.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Registering_an_absent_handler_silences_the_event_and_registering_replaces()
    {
        var calls = new List<string>();
        _cb.RegOnNormalBtnClick(() => calls.Add("first"));
        _cb.RegOnNormalBtnClick(() => calls.Add("second"));
        _engine.Tap(X("Normal"), 25);
        // Null is a valid argument and clears the slot: the second tap adds nothing, and the list
        // still holds just the one entry from the first tap.
        _cb.RegOnNormalBtnClick(null);
        _engine.Tap(X("Normal"), 25);
        Assert.Equal(["second"], calls);
        Assert.DoesNotContain(_engine.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void While_disabled_nothing_is_forwarded_and_the_handlers_survive()
    {
        int calls = 0;
        _cb.RegOnNormalBtnClick(() => calls++);
        // Disabling cuts the link between button and composite but keeps the registration, which
        // is why the tap after enabling counts without registering again.
        _cb.Enabled = false;
        _engine.Tap(X("Normal"), 25);
        Assert.Equal(0, calls);
        _cb.Enabled = true;
        _engine.Tap(X("Normal"), 25);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_button_without_the_press_and_hold_variant_delivers_the_click_on_release_and_no_press_or_release()
    {
        // The part is exchanged between disable and enable, so the old button is unwired and the
        // plain one wired in its place.
        _cb.Enabled = false;
        _cb.normalBtn = _buttons["Plain"];
        _cb.Enabled = true;
        var calls = new List<string>();
        _cb.RegOnNormalBtnClick(() => calls.Add("click"));
        _cb.RegOnNormalBtnDown(() => calls.Add("down"));
        _cb.RegOnNormalBtnUp(() => calls.Add("up"));
        // The last argument is the pointer state, true for pressed. Press and release are sent
        // apart to show that the plain button says nothing until release.
        _engine.Pointer(X("Plain"), 25, true);
        Assert.Empty(calls);
        _engine.Pointer(X("Plain"), 25, false);
        Assert.Equal(["click"], calls);
    }

    [Fact]
    public void Press_release_and_click_of_the_variant_arrive_in_pointer_order()
    {
        var calls = new List<string>();
        _cb.RegOnForeBtnClick(() => calls.Add("click"));
        _cb.RegOnForeBtnDown(() => calls.Add("down"));
        _cb.RegOnForeBtnUp(() => calls.Add("up"));
        _engine.Pointer(X("Fore"), 25, true);
        Assert.Equal(["down"], calls);
        _engine.Pointer(X("Fore"), 25, false);
        // The release handler runs before the click handler; code that relies on the click coming
        // first would break.
        Assert.Equal(["down", "up", "click"], calls);
    }

    [Fact]
    public void A_part_swapped_while_enabled_is_unwired_from_its_own_events_on_disable()
    {
        int calls = 0;
        _cb.RegOnLockBtnClick(() => calls++);
        _cb.lockBtn = _buttons["Plain"];   // swapped while enabled: the old button stays wired until disabled
        _cb.Enabled = false;
        // Lock is no longer in the lockBtn field, yet it must fall silent, so unwiring has to act
        // on the button that was wired and not on the current field.
        _engine.Tap(X("Lock"), 25);
        _engine.Tap(X("Plain"), 25);
        Assert.Equal(0, calls);
        _cb.Enabled = true;
        _engine.Tap(X("Lock"), 25);
        _engine.Tap(X("Plain"), 25);
        // Two taps give one call: enabling wired the button now in the field, Plain, and left Lock
        // alone.
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_ui_slider_forwards_the_end_of_a_drag_once_and_lets_go_when_disabled(int cycles)
    {
        // Inactive until the slider is assigned and the handler registered, so that activation
        // finds the part in place.
        var host = UiTree.Element(_canvas.SceneObject, "Values", 0, 100, 200, 30);
        host.SetActive(false);
        var cb = host.AddComponent<ComplexButton>();
        var ui = UiTree.Element(host, "U", 0, 0, 10, 10).AddComponent<UISlider>();
        cb.uiSlider = ui;
        var got = new List<float>();
        cb.RegOnUISliderValueChangeEnd(v => got.Add(v));
        host.SetActive(true);
        for (int i = 0; i < cycles; i++)
        {
            cb.Enabled = false;
            cb.Enabled = true;
        }
        ui.Value = 0.25f;
        // The end of the drag is raised by hand. The single entry in the list also shows that
        // setting Value does not reach this handler by itself.
        ui.onValueChangeEnd.Invoke(ui.Value);
        Assert.Equal([0.25f], got);

        cb.Enabled = false;
        // A different value, 0.75, is raised after disabling, so a leaked link would show up as a
        // second entry.
        ui.onValueChangeEnd.Invoke(0.75f);
        Assert.Equal([0.25f], got);
    }

    /// <summary>
    /// "input" and "inputEnd" use the same text field but watch different events, the change and
    /// the end of editing.
    /// </summary>
    public static TheoryData<string> ValueParts() => new() { "toggle", "slider", "dropdown", "input", "inputEnd" };

    [Theory]
    [MemberData(nameof(ValueParts))]
    public void Value_parts_forward_their_value_once_per_change_after_cycles_and_only_the_present_parts_are_wired(string part)
    {
        var host = UiTree.Element(_canvas.SceneObject, "Values", 0, 100, 200, 30);
        host.SetActive(false);
        var cb = host.AddComponent<ComplexButton>();
        var got = new List<object>();
        // Handlers for all the value events go in though one part is present. They share one list,
        // so a call from the wrong event breaks the exact comparison below.
        cb.RegOnMainTglValueChanged(v => got.Add(v));
        cb.RegOnMainSliderValueChanged(v => got.Add(v));
        cb.RegOnMainDpValueChanged(v => got.Add(v));
        cb.RegOnInputValueChanged(v => got.Add("changed " + v));
        cb.RegOnInputValueChangedEnd(v => got.Add("end " + v));
        Action change;
        object[] expected;
        switch (part)
        {
            case "toggle":
                var tgl = UiTree.Element(host, "T", 0, 0, 10, 10).AddComponent<Toggle>();
                cb.mainTgl = tgl;
                change = () => tgl.IsOn = !tgl.IsOn;
                // Computed now, before change runs, so it is the state the toggle will have after
                // the flip.
                expected = [!tgl.IsOn];
                break;
            case "slider":
                var slider = UiTree.Element(host, "S", 0, 0, 10, 10).AddComponent<Slider>();
                cb.mainSlider = slider;
                change = () => slider.Value = 0.5f;
                expected = [0.5f];
                break;
            case "dropdown":
                var dp = UiTree.Element(host, "D", 0, 0, 10, 10).AddComponent<Dropdown>();
                // Two options make index 1 a real entry to select.
                dp.Options.Add("A");
                dp.Options.Add("B");
                cb.mainDp = dp;
                change = () => dp.Value = 1;
                expected = [1];
                break;
            default:
                var input = UiTree.Element(host, "I", 0, 0, 10, 10).AddComponent<TextInput>();
                input.TextComponent = UiTree.Element(input.SceneObject, "Text", 0, 0, 10, 10).AddComponent<TextLabel>();
                cb.inputField = input;
                if (part == "input")
                {
                    change = () => input.Text = "你好";
                    expected = ["changed 你好"];
                }
                else
                {
                    // The text goes in without a change event, so the list should hold "end ok"
                    // and no "changed ok".
                    input.SetTextWithoutNotify("ok");
                    change = () => { input.Focus(); input.EndEdit(); };
                    expected = ["end ok"];
                }
                break;
        }
        host.SetActive(true);
        // Wiring that was added again without being removed would record the value 4 times after
        // these 3 cycles.
        for (int i = 0; i < 3; i++)
        {
            cb.Enabled = false;
            cb.Enabled = true;
        }
        change();
        Assert.Equal(expected, got);
        host.SetActive(false);   // disabling with only this part present raises nothing
        Assert.DoesNotContain(_engine.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_composite_without_any_part_enables_and_disables_and_the_main_slider_end_registration_keeps_nothing()
    {
        // The host is active from the start, so the component is enabled with each part field
        // still unset, and the disable and enable below run over the same empty fields.
        var host = new SceneObject("Empty");
        var cb = host.AddComponent<ComplexButton>();
        cb.RegOnMainSliderValueChangeEnd(_ => { });
        cb.Enabled = false;
        cb.Enabled = true;
        _engine.Step();
        Assert.NotNull(cb.onUISliderValueChangeEnd);
        Assert.DoesNotContain(_engine.Logs, l => l.Type is LogType.Error or LogType.Exception);
    }
}
