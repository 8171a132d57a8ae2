namespace Engine;

/// <summary>On the clear blocker behind an open dropdown list: a click beside the list closes it.</summary>
internal sealed class DropdownCloser : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button == 0 && Owner is { IsDestroyed: false } owner) owner.Hide();
    }
}
