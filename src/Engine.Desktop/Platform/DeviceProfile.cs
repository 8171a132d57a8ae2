namespace Engine.Desktop;

/// <summary>A simulated device: screen size in pixels, dots per inch and the safe area (y up).</summary>
public sealed record DeviceProfile(string Name, int Width, int Height, float Dpi, Rect SafeArea)
{
    public static DeviceProfile Full(string name, int width, int height, float dpi) =>
        new(name, width, height, dpi, new Rect(0, 0, width, height));

    /// <summary>A plain desktop window; its screen follows the window's size.</summary>
    public static readonly DeviceProfile Desktop = Full("desktop", 1280, 720, 96f);

    /// <summary>The built-in profiles, looked up by <see cref="Find"/>.</summary>
    public static IReadOnlyList<DeviceProfile> BuiltIn { get; } =
    [
        Desktop,
        Full("phone", 1920, 1080, 420f),
        Full("phone-small", 1280, 720, 320f),
        // A notch on the left and rounded corners: the safe area leaves 100 px on either long side.
        new("phone-notch", 2340, 1080, 400f, new Rect(100, 0, 2140, 1080)),
        Full("tablet", 2048, 1536, 264f),
        Full("tablet-small", 1280, 800, 213f),
    ];

    public static DeviceProfile? Find(string name) =>
        BuiltIn.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
