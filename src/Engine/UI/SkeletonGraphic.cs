namespace Engine;

/// <summary>
/// A skeletal animation shown in the UI. The engine has no skeleton runtime, so this graphic carries the
/// animation's name and loop flag for the code that drives it and draws the animation's first frame
/// (<see cref="Texture"/>, or the part of it in <see cref="UvRect"/>) over the element's rect.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    /// <summary>The first frame of the animation.</summary>
    [Field] public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in fractions of its size with y up from the bottom.</summary>
    [Field] public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The animation to play.</summary>
    [Field] public string AnimationName { get; set; } = string.Empty;

    /// <summary>Whether the animation starts over at its end.</summary>
    [Field] public bool Loop { get; set; } = true;

    /// <summary>Speed of the animation (1 is as authored).</summary>
    [Field] public float TimeScale { get; set; } = 1f;

    /// <summary>Switches to an animation; true when it differs from the one set before.</summary>
    public bool SetAnimation(string name, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        bool changed = name != AnimationName || loop != Loop;
        AnimationName = name;
        Loop = loop;
        return changed;
    }

    protected internal override void Draw(in UiDrawContext context)
    {
        if (Texture is null) return;
        Rect uv = UvRect;
        context.AddQuad(Texture, context.Rect, new Rect(uv.X, 1f - uv.YMax, uv.Width, uv.Height), DrawColor);
    }
}
