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

    public event Action<bool>? ValueChanged;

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

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateGraphic();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        UpdateGraphic();
        if (!notify || ValueChanged is not { } handlers) return;
        foreach (Action<bool> h in handlers.GetInvocationList().Cast<Action<bool>>())
        {
            try { h(value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private void UpdateGraphic()
    {
        if (_graphic is { IsDestroyed: false } g) g.Enabled = _isOn;
    }
}
