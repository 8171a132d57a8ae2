using System.Globalization;

namespace Assets.UI;

/// <summary>Byte counts for people: "0 B", "512 B", "1.5 KB", "3 MB", "1.07 GB".</summary>
public static class ByteFormatter
{
    private static readonly (long Size, string Name)[] Units = [(1L << 30, "GB"), (1L << 20, "MB"), (1L << 10, "KB"), (1L, "B")];

    /// <summary>
    /// Divides by the largest unit that does not exceed the count and writes up to two decimals without
    /// trailing zeros. The unit is picked by magnitude, so a negative count reads like its positive one
    /// with a minus sign.
    /// </summary>
    public static string Format(long bytes)
    {
        if (bytes == 0) return "0 B";
        double magnitude = Math.Abs((double)bytes);
        foreach ((long size, string name) in Units)
        {
            if (size > magnitude) continue;
            return string.Format(CultureInfo.InvariantCulture, "{0:##.##} {1}", bytes / (double)size, name);
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:##.##} {1}", (double)bytes, "B");
    }
}
