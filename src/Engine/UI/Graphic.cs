namespace Engine;

/// <summary>
/// Base of every drawn UI element: a colour and whether the pointer can hit it. Subclasses emit their
/// quads and text in <see cref="Draw"/>, in the element's local rect space; the canvas walk applies
/// placement, group alpha and mask clipping.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _tint = Color.White;

    /// <summary>The element's colour, multiplied with its sprite or text (white unless set).</summary>
    [Field] public Color Color { get; set; } = Color.White;

    /// <summary>False lets the pointer pass through this graphic.</summary>
    [Field] public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// True skips this graphic when drawing and hit-testing while it keeps its place and its children
    /// (the children still draw). Set by code at run time, for elements that only lend their rect.
    /// </summary>
    public bool Cull { get; set; }

    /// <summary>Multiplies <see cref="Color"/> when drawn; selectables tint their target graphic with it.</summary>
    public Color Tint
    {
        get => _tint;
        set => _tint = value;
    }

    /// <summary>The element's rect transform (one is added when the object has none).</summary>
    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The colour as drawn, before group alpha.</summary>
    protected Color DrawColor => Color * _tint;

    protected internal override void OnCreated()
    {
        if (SceneObject.RectTransform is null) SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>True when everything the graphic draws lies inside its rect, so a mask may skip it whole when the rect is outside.</summary>
    protected internal virtual bool DrawsWithinRect => false;

    /// <summary>Emits this graphic's items; called once per frame while it is active and enabled under a canvas.</summary>
    protected internal abstract void Draw(in UiDrawContext context);
}
