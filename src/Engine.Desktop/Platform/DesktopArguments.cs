using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// Reads the device options of the command line: <c>--profile NAME</c>, <c>--screen WxH</c>,
/// <c>--dpi N</c>, <c>--safe-area x,y,w,h</c>. Options given after a profile override it; a new screen
/// size without a safe area gets the full screen as its safe area.
/// </summary>
public static class DesktopArguments
{
    public static string Usage =>
        "  --profile NAME        simulate a device: " + string.Join(", ", DeviceProfile.BuiltIn.Select(p => p.Name)) + "\n" +
        "  --screen WxH          screen size in pixels, e.g. 1280x720\n" +
        "  --dpi N               dots per inch reported to the game\n" +
        "  --safe-area x,y,w,h   safe area in pixels, origin bottom-left\n";

    /// <summary>
    /// Takes the device options out of <paramref name="args"/> and returns the profile they describe
    /// (null when none was given) and the arguments left for the caller.
    /// </summary>
    /// <exception cref="ArgumentException">An option is malformed; the message says which and why.</exception>
    public static DeviceProfile? Parse(IReadOnlyList<string> args, out List<string> rest)
    {
        rest = new List<string>();
        DeviceProfile? profile = null;
        (int W, int H)? screen = null;
        float? dpi = null;
        Rect? safeArea = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--profile":
                    string name = Value(args, ref i, arg);
                    profile = DeviceProfile.Find(name) ?? throw Bad(arg, "unknown profile '" + name + "' (known: " + string.Join(", ", DeviceProfile.BuiltIn.Select(p => p.Name)) + ")");
                    break;
                case "--screen":
                    screen = ParseSize(arg, Value(args, ref i, arg));
                    break;
                case "--dpi":
                    dpi = ParseDpi(arg, Value(args, ref i, arg));
                    break;
                case "--safe-area":
                    safeArea = ParseRect(arg, Value(args, ref i, arg));
                    break;
                default:
                    rest.Add(arg);
                    break;
            }
        }
        if (profile is null && screen is null && dpi is null && safeArea is null) return null;

        DeviceProfile result = profile ?? DeviceProfile.Desktop;
        if (screen is { } s) result = result with { Name = "custom", Width = s.W, Height = s.H, SafeArea = new Rect(0, 0, s.W, s.H) };
        if (dpi is { } d) result = result with { Dpi = d };
        if (safeArea is { } a)
        {
            if (a.XMax > result.Width || a.YMax > result.Height)
                throw Bad("--safe-area", "the area " + Format(a) + " does not fit the " + result.Width + "x" + result.Height + " screen");
            result = result with { SafeArea = a };
        }
        return result;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw Bad(option, "a value is missing");
        return args[++i];
    }

    private static (int, int) ParseSize(string option, string text)
    {
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2 && TryInt(parts[0], out int w) && TryInt(parts[1], out int h) && w > 0 && h > 0 && w <= 16384 && h <= 16384)
            return (w, h);
        throw Bad(option, "expected WIDTHxHEIGHT such as 1280x720 (1 to 16384 each), got '" + text + "'");
    }

    private static float ParseDpi(string option, string text)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float dpi) && dpi > 0 && dpi <= 2000) return dpi;
        throw Bad(option, "expected dots per inch between 1 and 2000, got '" + text + "'");
    }

    private static Rect ParseRect(string option, string text)
    {
        string[] parts = text.Split(',');
        if (parts.Length == 4 && TryInt(parts[0], out int x) && TryInt(parts[1], out int y) && TryInt(parts[2], out int w) && TryInt(parts[3], out int h)
            && x >= 0 && y >= 0 && w > 0 && h > 0)
            return new Rect(x, y, w, h);
        throw Bad(option, "expected x,y,width,height in whole pixels (x, y at least 0; width, height above 0), got '" + text + "'");
    }

    private static bool TryInt(string s, out int value) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static string Format(Rect r) => r.X + "," + r.Y + "," + r.Width + "," + r.Height;

    private static ArgumentException Bad(string option, string reason) => new("Failed to read option '" + option + "': " + reason + ".");
}
