using FontStashSharp;

namespace Engine.Desktop;

/// <summary>Measures with the same font systems the renderer draws with, so layout matches the pixels.</summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    // A word wider than its line is measured a character at a time; those widths come from a table.
    private const int MaxCachedCharacters = 4096;

    private readonly FontLibrary _fonts;
    private readonly Dictionary<(DynamicSpriteFont Font, char Char), float> _characters = new();

    public FontTextMeasurer(FontLibrary fonts) => _fonts = fonts;

    public float MeasureWidth(Font? font, float size, ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return 0f;
        var sized = _fonts.Sized(font, size);
        if (sized is null) return 0f;
        float width = text.Length == 1 ? CharacterWidth(sized, text[0]) : sized.MeasureString(text.ToString()).X;
        return size > FontLibrary.MaxSize ? width * size / FontLibrary.MaxSize : width;
    }

    public float LineHeight(Font? font, float size)
    {
        var sized = _fonts.Sized(font, size);
        if (sized is null) return 0f;
        return size > FontLibrary.MaxSize ? sized.LineHeight * size / FontLibrary.MaxSize : sized.LineHeight;
    }

    private float CharacterWidth(DynamicSpriteFont sized, char c)
    {
        if (_characters.TryGetValue((sized, c), out float width)) return width;
        if (_characters.Count >= MaxCachedCharacters) _characters.Clear();
        width = sized.MeasureString(c.ToString()).X;
        _characters[(sized, c)] = width;
        return width;
    }
}
