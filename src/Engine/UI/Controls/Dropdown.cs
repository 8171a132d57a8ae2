using System.Numerics;

namespace Engine;

/// <summary>
/// A caption showing the chosen option; a click opens a list of every option, made from
/// <see cref="Template"/> (kept inactive) with one copy of <see cref="ItemTemplate"/> per option, on a
/// canvas of its own that draws above everything (<see cref="PopupSortingOrder"/>). Clicking an option
/// chooses it and closes the list; a click beside the list closes it unchanged.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> _options = new();
    private int _value;
    private TextLabel? _caption;
    private SceneObject? _popup;
    private RectTransform? _template;

    /// <summary>Raised with the new index whenever the chosen option changes, by a click or by code.</summary>
    public event Action<int>? ValueChanged;

    /// <summary>The label that shows the chosen option's text.</summary>
    [Field] public TextLabel? CaptionText { get => _caption; set { _caption = value; RefreshCaption(); } }

    /// <summary>The list panel to copy when opened, placed where the list should show (usually under the caption).</summary>
    [Field]
    public RectTransform? Template
    {
        get => _template;
        set
        {
            _template = value;
            if (Live) HideTemplate();
        }
    }

    /// <summary>One row inside <see cref="Template"/>, copied for every option; it needs a graphic to be clicked.</summary>
    [Field] public RectTransform? ItemTemplate { get; set; }

    /// <summary>The label inside <see cref="ItemTemplate"/> that shows the option's text.</summary>
    [Field] public TextLabel? ItemText { get; set; }

    /// <summary>The sorting order of the open list's canvas, so it draws above everything (30000 unless set).</summary>
    [Field] public int PopupSortingOrder { get; set; } = 30000;

    /// <summary>The option texts (a template may list them).</summary>
    [Field]
    public List<string> Options
    {
        get => _options;
        set
        {
            _options.Clear();
            if (value is not null) _options.AddRange(value);
            ClampValue();
        }
    }

    /// <summary>Index of the chosen option; clamped to the options once the dropdown is created.</summary>
    [Field]
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Whether the list is open.</summary>
    public bool IsOpen => _popup is { IsDestroyed: false };

    /// <summary>The open list's root (its own canvas), or null while closed.</summary>
    public SceneObject? Popup => IsOpen ? _popup : null;

    /// <summary>Chooses an option as <see cref="Value"/> does, without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Appends option texts (nil items become ""); the chosen index is clamped to the options.</summary>
    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (string o in options) _options.Add(o ?? string.Empty);
        ClampValue();
    }

    /// <summary>Removes every option; the chosen index becomes 0.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        ClampValue();
    }

    /// <summary>Redraws the caption after <see cref="Options"/> was changed in place.</summary>
    public void RefreshShownValue() => ClampValue();

    protected internal override void OnCreated()
    {
        base.OnCreated();
        ClampValue();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        HideTemplate();
        RefreshCaption();
    }

    private void HideTemplate()
    {
        if (_template is { IsDestroyed: false } t && t.SceneObject.ActiveSelf) t.SceneObject.SetActive(false);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected internal override void OnDestroyed() => Hide();

    protected internal override void OnLateUpdate()
    {
        // The list's canvas follows the scale of the canvas it opened from (a scaler may change it).
        if (_popup is { IsDestroyed: false } popup && popup.GetComponent<Canvas>() is { } canvas && RootCanvas() is { } root && canvas.ScaleFactor != root.ScaleFactor)
            canvas.ScaleFactor = root.ScaleFactor;
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != 0 || !IsInteractable()) return;
        if (IsOpen) Hide();
        else Show();
    }

    /// <summary>Opens the list (when there is a template and an option).</summary>
    public void Show()
    {
        if (IsOpen || !IsInteractable() || Template is not { IsDestroyed: false } template || _options.Count == 0) return;
        Canvas? root = RootCanvas();
        if (root is null)
        {
            Log.Warning("Dropdown '" + SceneObject.Name + "' is not under a canvas: its list cannot open.");
            return;
        }

        _popup = new SceneObject("Dropdown List");
        RectTransform popupRect = _popup.AddComponent<RectTransform>();
        Canvas canvas = _popup.AddComponent<Canvas>();
        canvas.RenderMode = root.RenderMode;
        canvas.Camera = root.Camera;
        canvas.PlaneDistance = root.PlaneDistance;
        canvas.ScaleFactor = root.ScaleFactor;
        canvas.SortingOrder = PopupSortingOrder;
        popupRect.Pivot = root.RectTransform.Pivot;

        // Beside the list: a clear full-screen blocker that closes the list on a click.
        var blocker = new SceneObject("Blocker");
        blocker.SetParent(_popup);
        Stretch(blocker.AddComponent<RectTransform>());
        blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        blocker.AddComponent<DropdownCloser>().Owner = this;

        SceneObject list = SceneObject.Instantiate(template.SceneObject, _popup);
        list.Name = "List";
        PlaceLike(template, list.RectTransform!, root.RectTransform);
        list.SetActive(true);
        BuildItems(template, list);
    }

    /// <summary>Closes the list if it is open.</summary>
    public void Hide()
    {
        if (_popup is { IsDestroyed: false } popup) popup.Destroy();
        _popup = null;
    }

    internal void Choose(int index)
    {
        Hide();
        Set(index, notify: true);
    }

    private void BuildItems(RectTransform template, SceneObject list)
    {
        if (ItemTemplate is not { IsDestroyed: false } itemTemplate) return;
        SceneObject? item = Corresponding(template.SceneObject, itemTemplate.SceneObject, list);
        if (item is null)
        {
            Log.Warning("Dropdown '" + SceneObject.Name + "': the item template is not inside the list template.");
            return;
        }
        SceneObject? text = ItemText is { IsDestroyed: false } t ? Corresponding(itemTemplate.SceneObject, t.SceneObject, item) : null;
        SceneObject container = item.Parent!;
        bool laidOut = container.GetComponent<LayoutGroup>() is { Live: true };
        RectTransform itemRect = item.RectTransform!;
        float height = itemRect.Rect.Height;
        Vector2 first = itemRect.AnchoredPosition;
        item.SetActive(false);
        for (int i = 0; i < _options.Count; i++)
        {
            SceneObject row = SceneObject.Instantiate(item, container);
            row.Name = "Item " + i + ": " + _options[i];
            row.SetActive(true);
            if (!laidOut) row.RectTransform!.AnchoredPosition = first - new Vector2(0f, height * i);
            if (text is not null && Corresponding(item, text, row)?.GetComponent<TextLabel>() is { } label) label.Text = _options[i];
            DropdownItem picker = row.AddComponent<DropdownItem>();
            picker.Owner = this;
            picker.Index = i;
        }
        if (!laidOut && container != list && container.RectTransform is { } content)
            content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Max(content.Rect.Height, height * _options.Count));
    }

    /// <summary>The object in <paramref name="copyRoot"/> at the same child-index path as <paramref name="target"/> has under <paramref name="root"/>.</summary>
    private static SceneObject? Corresponding(SceneObject root, SceneObject target, SceneObject copyRoot)
    {
        Span<int> path = stackalloc int[32];
        int depth = 0;
        for (SceneObject? o = target; o != root; o = o.Parent)
        {
            if (o is null || depth == path.Length) return null;
            path[depth++] = o.SiblingIndex;
        }
        SceneObject at = copyRoot;
        for (int i = depth - 1; i >= 0; i--)
        {
            if (path[i] >= at.ChildList.Count) return null;
            at = at.ChildList[path[i]];
        }
        return at;
    }

    /// <summary>Places the copy in the popup canvas where the template sits in the dropdown's canvas.</summary>
    private static void PlaceLike(RectTransform template, RectTransform copy, RectTransform canvasRect)
    {
        Matrix4x4 toCanvas = template.LocalToWorld * canvasRect.WorldToLocal;
        Rect r = template.Rect;
        Vector2 a = Vector2.Transform(r.Min, toCanvas), b = Vector2.Transform(r.Max, toCanvas);
        Vector2 min = Vector2.Min(a, b) - canvasRect.Rect.Min, max = Vector2.Max(a, b) - canvasRect.Rect.Min;
        copy.AnchorMin = copy.AnchorMax = Vector2.Zero;
        copy.SizeDelta = max - min;
        copy.AnchoredPosition = min + copy.Pivot * (max - min);
    }

    private static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }

    private Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (SceneObject? o = SceneObject; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { Live: true } c) found = c;
        return found;
    }

    private void ClampValue()
    {
        if (Created) _value = _options.Count == 0 ? 0 : Math.Clamp(_value, 0, _options.Count - 1);
        RefreshCaption();
    }

    private void Set(int value, bool notify)
    {
        if (!Created)
        {
            _value = value;   // clamped once the options are known
            return;
        }
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshCaption();
        if (changed && notify) HandlerCalls.Raise(ValueChanged, v);
    }

    private void RefreshCaption()
    {
        if (_caption is not { IsDestroyed: false } caption) return;
        caption.Text = _value >= 0 && _value < _options.Count ? _options[_value] : string.Empty;
    }
}
