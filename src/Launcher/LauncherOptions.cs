using System.Globalization;
using Engine.Desktop;

namespace Launcher;

/// <summary>The launcher's command line: its own options and the device options of the desktop host.</summary>
internal sealed record LauncherOptions
{
    public const string DefaultScene = "Demo";

    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string Scene { get; init; } = DefaultScene;
    public DeviceProfile? Profile { get; init; }
    public bool ShowHelp { get; init; }

    public static string Usage =>
        "Usage: Launcher [options]\n" +
        "  --frames N            run N frames, then quit\n" +
        "  --screenshot PATH     save the last frame as a PNG file when the window closes\n" +
        "  --scene NAME          scene to open (default: " + DefaultScene + ")\n" +
        DesktopArguments.Usage +
        "  --help                show this text\n";

    /// <exception cref="ArgumentException">An option is unknown or malformed.</exception>
    public static LauncherOptions Parse(string[] args)
    {
        DeviceProfile? profile = DesktopArguments.Parse(args, out List<string> rest);
        var options = new LauncherOptions { Profile = profile };
        for (int i = 0; i < rest.Count; i++)
        {
            string arg = rest[i];
            switch (arg)
            {
                case "--frames":
                    string n = Value(rest, ref i, arg);
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                        throw new ArgumentException("Failed to read option '--frames': expected a whole number of at least 1, got '" + n + "'.");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = Value(rest, ref i, arg) };
                    break;
                case "--scene":
                    options = options with { Scene = Value(rest, ref i, arg) };
                    break;
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                default:
                    throw new ArgumentException("Failed to read option '" + arg + "': unknown option.");
            }
        }
        return options;
    }

    private static string Value(List<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("Failed to read option '" + option + "': a value is missing.");
        return args[++i];
    }
}
