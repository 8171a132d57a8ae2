namespace Engine.Desktop.Tests;

/// <summary>The sample's loading and start backgrounds under the pale title that every screen of theirs shows.</summary>
public sealed class LoadingBackgroundTests
{
    // The title's glyphs on the start and loading screens (1280 x 720 layout, from the top), widened to what any
    // built-in screen shape shows there once the picture covers it: in pixels of a 960 x 540 background.
    private static readonly (int X0, int Y0, int X1, int Y1) TitleArea = (367, 34, 593, 150);

    // The title's colour (#FFE8B0).
    private static readonly (byte R, byte G, byte B) Title = (0xFF, 0xE8, 0xB0);

    public static TheoryData<int> Backgrounds() => new() { 1, 2, 3, 4 };

    /// <summary>Large text wants a contrast of at least 3:1 with what lies behind it (the moon does not).</summary>
    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void The_title_keeps_its_contrast_over_every_background(int number)
    {
        string path = Path.Combine(TestPaths.RepositoryRoot, "game", "Assets", "Art", "UI", "Textures", "dl", $"dl_bg_{number}.png");
        Texture2D picture = Texture2D.Decode("dl_bg_" + number, File.ReadAllBytes(path));
        Assert.Equal((960, 540), (picture.Width, picture.Height));

        double title = Luminance(Title.R, Title.G, Title.B), worst = double.MaxValue;
        (int X, int Y) at = default;
        for (int y = TitleArea.Y0; y < TitleArea.Y1; y++)
            for (int x = TitleArea.X0; x < TitleArea.X1; x++)
            {
                int i = (y * picture.Width + x) * 4;
                double contrast = (title + 0.05) / (Luminance(picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]) + 0.05);
                if (contrast < worst) (worst, at) = (contrast, (x, y));
            }
        Assert.True(worst >= 3.0, $"dl_bg_{number}.png: the title has a contrast of {worst:0.00}:1 at pixel {at} (from the top left)");
    }

    // Relative luminance of an sRGB colour.
    private static double Luminance(byte r, byte g, byte b)
    {
        static double Linear(byte c)
        {
            double v = c / 255.0;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);
    }
}
