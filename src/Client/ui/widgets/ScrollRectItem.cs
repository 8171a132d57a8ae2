using Engine;

/// <summary>An item of a scrolling list that reports the click of its button to one script handler.</summary>
public sealed class ScrollRectItem : Behaviour
{
    public delegate void VoidDelegate();

    private static readonly VoidDelegate Nothing = static () => { };

    /// <summary>The item's button, whose clicks go to <see cref="onItemClick"/> (wired on the item's first frame).</summary>
    [Field] public Button? itemBtn;
    /// <summary>The image behind the icon, for the scripts.</summary>
    [Field] public Image? imgIconBack;
    /// <summary>The item's frame image, for the scripts.</summary>
    [Field] public Image? imgFrame;
    /// <summary>The item's icon, for the scripts.</summary>
    [Field] public Image? imgIcon;
    /// <summary>The image that marks the item selected, for the scripts.</summary>
    [Field] public Image? imgSelected;
    /// <summary>The item's number label, for the scripts.</summary>
    [Field] public TextLabel? labelNum;

    /// <summary>The click handler (set by <see cref="RegOnClick"/>); a click while it is nil logs an error.</summary>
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
