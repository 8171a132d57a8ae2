namespace Engine;

/// <summary>Draws a texture, or a part of it, stretched over the element's rect.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture drawn over the rect; without one the image is a plain rect of its colour.</summary>
    [Field] public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in fractions of its size with y up from the bottom.</summary>
    [Field] public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(in UiDrawContext context)
    {
        Rect uv = UvRect;
        context.AddQuad(Texture, context.Rect, new Rect(uv.X, 1f - uv.YMax, uv.Width, uv.Height), DrawColor);
    }
}
