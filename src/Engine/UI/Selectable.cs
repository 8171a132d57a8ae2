namespace Engine;

/// <summary>
/// Base of the controls that react to the pointer. It tracks hover and press, and tints its target
/// graphic for the normal, highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    /// <summary>Whether the control takes presses; false shows <see cref="DisabledColor"/> and fires nothing.</summary>
    [Field]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted for the state (usually the control's background).</summary>
    [Field]
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic is { IsDestroyed: false } old) old.Tint = Color.White;
            _targetGraphic = value;
            ApplyTint();
        }
    }

    /// <summary>The tint of the target graphic at rest.</summary>
    [Field] public Color NormalColor { get; set; } = Color.White;
    /// <summary>The tint while the pointer is over the control.</summary>
    [Field] public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    /// <summary>The tint while the control is pressed.</summary>
    [Field] public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>The tint while the control is not interactable (or a canvas group above forbids interaction).</summary>
    [Field] public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether the pointer is over the control.</summary>
    public bool IsHovered { get; private set; }
    /// <summary>Whether a left press that began on the control is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True when enabled, interactable, and no canvas group above forbids interaction.</summary>
    public bool IsInteractable() => IsActiveAndEnabled && _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    protected internal override void OnEnabled() => ApplyTint();

    protected internal override void OnDisabled()
    {
        IsHovered = IsPressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        IsHovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        IsHovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable()) return;
        IsPressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (data.Button != 0) return;
        IsPressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (_targetGraphic is not { IsDestroyed: false } g) return;
        g.Tint = !_interactable || (OwnerOrNull is { } o && !CanvasGroup.AllowsInteraction(o)) ? DisabledColor
            : IsPressed ? PressedColor
            : IsHovered ? HighlightedColor
            : NormalColor;
    }
}
