using Engine;

/// <summary>An item of a scrolling list that reports the click of its button to one script handler.</summary>
public sealed class ScrollRectItem : Behaviour
{
    public delegate void VoidDelegate();

    private static readonly VoidDelegate Nothing = static () => { };

    [Field] public Button? itemBtn;
    [Field] public Image? imgIconBack;
    [Field] public Image? imgFrame;
    [Field] public Image? imgIcon;
    [Field] public Image? imgSelected;
    [Field] public TextLabel? labelNum;

    public VoidDelegate? onItemClick = Nothing;

    /// <summary>Replaces the click handler.</summary>
    public void RegOnClick(VoidDelegate? cb) => onItemClick = cb;

    protected override void OnStart()
    {
        if (itemBtn is not null) itemBtn.Clicked += OnItemClicked;
    }

    protected override void OnDestroyed()
    {
        if (EngineObject.IsAlive(itemBtn)) itemBtn!.Clicked -= OnItemClicked;
    }

    private void OnItemClicked()
    {
        if (onItemClick is null)
        {
            Log.Error("onItemClick is empty delegate");
            return;
        }
        onItemClick();
    }
}
