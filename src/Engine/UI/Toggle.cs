namespace Engine;

/// <summary>
/// An on/off switch. A click flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) is shown
/// while it is on. <see cref="ValueChanged"/> fires with the new state whenever it changes, by code or
/// by the pointer. Nothing changes by the pointer while it is not interactable.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;
    private ToggleGroup? _group;

    /// <summary>Raised with the new state whenever it changes, by code or by a click.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>Whether the toggle is on; setting it raises <see cref="ValueChanged"/> when the state changes (a group may turn the others off).</summary>
    [Field]
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown while the toggle is on.</summary>
    [Field]
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; UpdateGraphic(); }
    }

    /// <summary>The group that makes this toggle exclusive with others, or null.</summary>
    [Field]
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Leave(this);
            _group = value;
            if (Enabled && SceneObject.ActiveInHierarchy) _group?.Join(this);
        }
    }

    /// <summary>Sets the state as <see cref="IsOn"/> does, without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateGraphic();
        _group?.Join(this);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _group?.Leave(this);
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable()) return;
        // In a group that must keep one chosen, clicking the chosen toggle leaves it on.
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        UpdateGraphic();
        if (value) _group?.TurnedOn(this);
        if (notify) HandlerCalls.Raise(ValueChanged, value);
    }

    private void UpdateGraphic()
    {
        if (_graphic is { IsDestroyed: false } g) g.Enabled = _isOn;
    }
}
