using FontStashSharp;

namespace Engine.Desktop;

/// <summary>
/// One FontStashSharp font system per engine font, with the default font behind it for characters it
/// lacks (CJK in a Latin font), and a default system for text without a font. A system is kept in the
/// engine font's <see cref="Asset.BackendHandle"/>, so destroying the font releases its glyph atlas.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Largest size drawn; larger requests are drawn at this size so one label cannot exhaust the atlas.</summary>
    public const float MaxSize = 512f;

    private readonly byte[] _defaultData;
    private readonly FontSystem _default;
    private readonly HashSet<Handle> _handles = new();
    private readonly HashSet<Font> _reportedBroken = new();

    public FontLibrary(byte[] defaultFontData)
    {
        ArgumentNullException.ThrowIfNull(defaultFontData);
        _defaultData = defaultFontData;
        _default = Create(null);
    }

    /// <summary>A library with the bundled default font.</summary>
    public static FontLibrary CreateDefault() => new(BundledFonts.LoadDefault());

    public FontSystem Default => _default;

    /// <summary>The font system for <paramref name="font"/> (null, destroyed or unreadable fonts get the default).</summary>
    public FontSystem Get(Font? font)
    {
        if (font is null || font.IsDestroyed) return _default;
        if (font.BackendHandle is Handle h && h.Library == this && !h.IsDisposed) return h.System;
        if (_reportedBroken.Contains(font)) return _default;
        FontSystem system;
        try
        {
            system = Create(font.Data);
        }
        catch (Exception ex)
        {
            _reportedBroken.Add(font);
            Log.Error("Failed to load font '" + font.Name + "': " + ex.Message);
            return _default;
        }
        if (font.BackendHandle is IDisposable stale) stale.Dispose();
        var handle = new Handle(this, system);
        font.BackendHandle = handle;
        _handles.Add(handle);
        return system;
    }

    /// <summary>The sized font for drawing or measuring; null when the size cannot be drawn.</summary>
    public DynamicSpriteFont? Sized(Font? font, float size)
    {
        if (!(size > 0f) || float.IsInfinity(size)) return null;
        return Get(font).GetFont(MathF.Min(size, MaxSize));
    }

    /// <summary>Drops every glyph atlas (they belong to a graphics device that is going away); glyphs render again on demand.</summary>
    public void ResetAtlases()
    {
        _default.Reset();
        foreach (Handle h in _handles) h.System.Reset();
    }

    private FontSystem Create(byte[]? primary)
    {
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        try
        {
            if (primary is not null)
            {
                FontDataCheck.Validate(primary);
                system.AddFont(primary);
            }
            system.AddFont(_defaultData);
            // Touch a glyph so unreadable data fails here, not in the middle of a frame.
            system.GetFont(16).MeasureString("A");
        }
        catch
        {
            system.Dispose();
            throw;
        }
        return system;
    }

    public void Dispose()
    {
        foreach (Handle h in _handles.ToArray()) h.Dispose();
        _default.Dispose();
    }

    private sealed class Handle : IDisposable
    {
        public Handle(FontLibrary library, FontSystem system)
        {
            Library = library;
            System = system;
        }

        public FontLibrary Library { get; }
        public FontSystem System { get; }
        public bool IsDisposed { get; private set; }

        public void Dispose()
        {
            if (IsDisposed) return;
            IsDisposed = true;
            System.Dispose();
            Library._handles.Remove(this);
        }
    }
}
