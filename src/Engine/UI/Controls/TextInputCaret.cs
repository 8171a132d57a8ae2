namespace Engine;

/// <summary>
/// Draws a text input's caret or selection over its label. The input makes one as a child of its label
/// the first time it is focused; without a focused input it draws nothing.
/// </summary>
public sealed class TextInputCaret : Graphic
{
    private static readonly Rect WholeTexture = new(0, 0, 1, 1);

    /// <summary>The input this caret belongs to (set by the input).</summary>
    public TextInput? Input { get; internal set; }

    protected internal override void Draw(in UiDrawContext context)
    {
        if (Input is not { IsDestroyed: false, IsFocused: true } input || input.TextComponent is not { IsDestroyed: false } label) return;
        bool selection = input.HasSelection;
        if (!selection && !input.CaretVisible) return;
        // The caret's rect covers the label's; label coordinates move over by the difference of their corners.
        Rect labelRect = label.RectTransform.Rect;
        float dx = context.Rect.XMin - labelRect.XMin, dy = context.Rect.YMin - labelRect.YMin;
        ITextMeasurer measurer = context.Measurer;
        float x0 = input.BoundaryX(selection ? input.SelectionStart : input.CaretPosition, measurer, out float top, out float height);
        if (selection)
        {
            float x1 = input.BoundaryX(input.SelectionEnd, measurer, out _, out _);
            context.AddQuad(null, new Rect(x0 + dx, top - height + dy, x1 - x0, height), WholeTexture, input.SelectionColor * Color);
            return;
        }
        float w = input.CaretWidth;
        context.AddQuad(null, new Rect(x0 - w * 0.5f + dx, top - height + dy, w, height), WholeTexture, input.CaretColor * Color);
    }
}
