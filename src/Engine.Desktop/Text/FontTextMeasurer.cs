namespace Engine.Desktop;

/// <summary>Measures with the same font systems the renderer draws with, so layout matches the pixels.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;

    public FontTextMeasurer(FontLibrary fonts) => _fonts = fonts;

    public float MeasureWidth(Font? font, float size, ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return 0f;
        var sized = _fonts.Sized(font, size);
        if (sized is null) return 0f;
        float width = sized.MeasureString(text.ToString()).X;
        return size > FontLibrary.MaxSize ? width * size / FontLibrary.MaxSize : width;
    }

    public float LineHeight(Font? font, float size)
    {
        var sized = _fonts.Sized(font, size);
        if (sized is null) return 0f;
        return size > FontLibrary.MaxSize ? sized.LineHeight * size / FontLibrary.MaxSize : sized.LineHeight;
    }
}
