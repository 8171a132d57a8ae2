namespace Engine;

/// <summary>
/// Makes its toggles exclusive: a toggle of the group that turns on turns the others off. Unless
/// <see cref="AllowSwitchOff"/> is set, clicking the toggle that is on leaves it on, so one stays chosen.
/// Toggles join through their <see cref="Toggle.Group"/> while they are enabled.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether clicking the toggle that is on may turn it off, leaving none on.</summary>
    [Field] public bool AllowSwitchOff { get; set; }

    /// <summary>The enabled toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>Whether some toggle of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (Toggle t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (Toggle t in _toggles)
            if (t.IsOn) return t;
        return null;
    }

    /// <summary>Turns every toggle of the group off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff()
    {
        foreach (Toggle t in _toggles.ToArray()) t.IsOn = false;
    }

    internal void Join(Toggle toggle)
    {
        if (_toggles.Contains(toggle)) return;
        _toggles.Add(toggle);
        if (toggle.IsOn) TurnedOn(toggle);
    }

    internal void Leave(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnedOn(Toggle toggle)
    {
        foreach (Toggle other in _toggles.ToArray())
            if (!ReferenceEquals(other, toggle) && other.IsOn) other.IsOn = false;
    }
}
