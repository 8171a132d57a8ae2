namespace Engine.Desktop.Tests;

/// <summary>Reading captured frames in screen coordinates (origin bottom-left, as the engine draws).</summary>
internal static class Pixels
{
    public static (byte R, byte G, byte B) At(Texture2D frame, int x, int y)
    {
        int row = frame.Height - 1 - y;
        int i = (row * frame.Width + x) * 4;
        return (frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2]);
    }

    public static bool Near((byte R, byte G, byte B) actual, Color expected, int tolerance = 6)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance;
    }

    public static void AssertColor(Texture2D frame, int x, int y, Color expected, int tolerance = 6)
    {
        var actual = At(frame, x, y);
        Assert.True(Near(actual, expected, tolerance), $"pixel ({x},{y}) is {actual}, expected {expected.ToHex()}");
    }

    /// <summary>Pixels in the rect (screen coordinates) brighter than <paramref name="threshold"/> in any channel.</summary>
    public static bool[,] Ink(Texture2D frame, Rect area, int threshold = 100)
    {
        int x0 = (int)area.X, y0 = (int)area.Y, w = (int)area.Width, h = (int)area.Height;
        var ink = new bool[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = At(frame, x0 + x, y0 + y);
                ink[x, y] = Math.Max(r, Math.Max(g, b)) > threshold;
            }
        return ink;
    }

    public static int Count(bool[,] ink)
    {
        int n = 0;
        foreach (bool b in ink) if (b) n++;
        return n;
    }

    public static void Save(Texture2D frame, string name)
    {
        string path = Path.Combine(TestPaths.Artifacts, name);
        PngEncoder.Save(frame, path);
    }
}
