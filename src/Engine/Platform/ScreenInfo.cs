namespace Engine;

/// <summary>Which way the screen is held; the desktop window only records it.</summary>
public enum ScreenOrientation
{
    /// <summary>Not known.</summary>
    Unknown = 0,
    /// <summary>Upright, taller than wide.</summary>
    Portrait = 1,
    /// <summary>Upside down, taller than wide.</summary>
    PortraitUpsideDown = 2,
    /// <summary>On its side, turned left (the default).</summary>
    LandscapeLeft = 3,
    /// <summary>On its side, turned right.</summary>
    LandscapeRight = 4,
    /// <summary>Following the device as it turns.</summary>
    AutoRotation = 5,
}

/// <summary>The screen (window) the runtime draws to; the backend or a device profile sets it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen not covered by notches or rounded corners, in pixels (y up).</summary>
    public Rect SafeArea { get; set; } = new(0, 0, 1280, 720);

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public bool AutorotateToPortrait { get; set; }
    public bool AutorotateToPortraitUpsideDown { get; set; }
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Raised on the main thread when the size changes.</summary>
    public event Action<ScreenInfo>? Resized;

    /// <summary>Sets the size; a safe area that covered the whole old screen follows the new one.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A screen needs a positive size.");
        if (width == Width && height == Height) return;
        bool fullSafeArea = SafeArea == new Rect(0, 0, Width, Height);
        Width = width;
        Height = height;
        if (fullSafeArea) SafeArea = new Rect(0, 0, width, height);
        Resized?.Invoke(this);
    }
}

/// <summary>The running application's screen.</summary>
public static class Screen
{
    private static ScreenInfo Info => EngineRuntime.Current.Screen;

    public static int Width => Info.Width;
    public static int Height => Info.Height;
    public static float Dpi => Info.Dpi;
    public static Rect SafeArea => Info.SafeArea;

    public static ScreenOrientation Orientation
    {
        get => Info.Orientation;
        set => Info.Orientation = value;
    }

    public static bool AutorotateToPortrait { get => Info.AutorotateToPortrait; set => Info.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => Info.AutorotateToPortraitUpsideDown; set => Info.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => Info.AutorotateToLandscapeLeft; set => Info.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => Info.AutorotateToLandscapeRight; set => Info.AutorotateToLandscapeRight = value; }
}
