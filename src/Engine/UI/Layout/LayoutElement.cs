namespace Engine;

/// <summary>
/// Tells the layout group above what size this element wants: a preferred width or height (negative
/// leaves that axis to the element's label, image or current size), or that the group should leave the
/// element where it is (<see cref="IgnoreLayout"/>).
/// </summary>
public sealed class LayoutElement : Behaviour
{
    [Field] public float PreferredWidth { get; set; } = -1f;
    [Field] public float PreferredHeight { get; set; } = -1f;

    /// <summary>The group neither places nor counts this element.</summary>
    [Field] public bool IgnoreLayout { get; set; }
}
