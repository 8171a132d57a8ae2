using Engine;

/// <summary>Reports which link of the rich-text label on its object was clicked, by link index.</summary>
public sealed class TMP_Link_Event : Behaviour, IPointerClickHandler
{
    private static readonly Action<int> Nothing = static _ => { };

    /// <summary>The rich-text label on the object, found on its first frame.</summary>
    public RichTextLabel? text;
    /// <summary>The camera of the object named "UICamera", found on its first frame; clicks are placed through it.</summary>
    public Camera? uiCamera;
    /// <summary>The link handler, called with the clicked link's index; set by <see cref="RegOnHrefClick"/>.</summary>
    public Action<int>? onHerfClick = Nothing;

    /// <summary>
    /// The link reporter of <paramref name="obj"/>, added when it has none: scripts give it to the rich-text lines
    /// they make (templates of the game's assets name engine components only, so they load anywhere).
    /// </summary>
    public static TMP_Link_Event Of(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<TMP_Link_Event>() ?? obj.AddComponent<TMP_Link_Event>();
    }

    /// <summary>Replaces the link handler.</summary>
    public void RegOnHrefClick(Action<int>? cb) => onHerfClick = cb;

    protected override void OnStart()
    {
        text = SceneObject.GetComponent<RichTextLabel>();
        uiCamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
    }

    /// <summary>The event system calls it on a click: a click on a link calls <see cref="onHerfClick"/> with its index; scripts need not call it.</summary>
    public void OnPointerClick(PointerEventData data)
    {
        if (text is null || text.IsDestroyed) return;
        int index = text.FindLinkAt(data.Position, EngineObject.IsAlive(uiCamera) ? uiCamera : null);
        if (index >= 0) onHerfClick?.Invoke(index);
    }
}
