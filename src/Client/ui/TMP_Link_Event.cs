using Engine;

/// <summary>Reports which link of the rich-text label on its object was clicked, by link index.</summary>
public sealed class TMP_Link_Event : Behaviour, IPointerClickHandler
{
    private static readonly Action<int> Nothing = static _ => { };

    public RichTextLabel? text;
    public Camera? uiCamera;
    public Action<int>? onHerfClick = Nothing;

    /// <summary>Replaces the link handler.</summary>
    public void RegOnHrefClick(Action<int>? cb) => onHerfClick = cb;

    protected override void OnStart()
    {
        text = SceneObject.GetComponent<RichTextLabel>();
        uiCamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (text is null || text.IsDestroyed) return;
        int index = text.FindLinkAt(data.Position, EngineObject.IsAlive(uiCamera) ? uiCamera : null);
        if (index >= 0) onHerfClick?.Invoke(index);
    }
}
