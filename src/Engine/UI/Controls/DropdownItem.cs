namespace Engine;

/// <summary>On each row of an open dropdown list: a click chooses the row's option.</summary>
internal sealed class DropdownItem : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }
    public int Index { get; set; }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button == 0 && Owner is { IsDestroyed: false } owner) owner.Choose(Index);
    }
}
