namespace Engine;

/// <summary>
/// Tells the layout group above what size this element wants: a preferred width or height (negative
/// leaves that axis to the element's label, image or current size), or that the group should leave the
/// element where it is (<see cref="IgnoreLayout"/>).
/// </summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>The width the element asks of its group; negative leaves it to its label, image or current size.</summary>
    [Field] public float PreferredWidth { get; set; } = -1f;
    /// <summary>The height the element asks of its group; negative leaves it to its label, image or current size.</summary>
    [Field] public float PreferredHeight { get; set; } = -1f;

    /// <summary>The group neither places nor counts this element.</summary>
    [Field] public bool IgnoreLayout { get; set; }
}
