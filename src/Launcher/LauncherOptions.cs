using System.Globalization;
using Engine.Desktop;

namespace Launcher;

/// <summary>The launcher's command line: its own options and the device options of the desktop host.</summary>
internal sealed record LauncherOptions
{
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>A scene to open on its own instead of the client's flow (null: the flow, from the first scene).</summary>
    public string? Scene { get; init; }
    public DeviceProfile? Profile { get; init; }
    public bool ShowHelp { get; init; }

    /// <summary>Development mode: scripts are read from the game folder's files, not from bundles.</summary>
    public bool Development { get; init; }

    /// <summary>The platform the build stands for: "Android" or "iOS".</summary>
    public string Platform { get; init; } = PlatformStr.adr;

    /// <summary>An outside configuration host; with it, no development host is started.</summary>
    public string? ConfigurationHost { get; init; }

    /// <summary>An outside update host (its folder for this platform).</summary>
    public string? UpdateHost { get; init; }

    /// <summary>The game's source folder for the development hosts and development mode (default: the repository's game/).</summary>
    public string? GameFolder { get; init; }

    /// <summary>Run the flow without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>The profiler: record this many frames once the scripts run, and turn its key on (null: the key in development mode only).</summary>
    public int? TraceFrames { get; init; }

    /// <summary>The file the profiler's traces are written to (null: a numbered file in the persistent folder).</summary>
    public string? TraceOut { get; init; }

    /// <summary>Development mode's script debugger: the loopback port it serves the debug protocol on (null: none).</summary>
    public int? DebugPort { get; init; }

    public static string Usage =>
        "Usage: " + typeof(LauncherOptions).Assembly.GetName().Name + " [options]\n" +
        (BootLauncher.StartDevelopmentHosts is not null
            ? "With no options it starts the development hosts on loopback and runs the client's whole flow.\n"
            : "With no options it runs the client's whole flow against the hosts it was published for.\n") +
        "  --dev                 development mode: scripts are read from the game folder directly\n" +
        "  --platform NAME       the platform the build stands for: Android (default) or iOS\n" +
        "  --config-host URL     an outside configuration host instead of the development hosts\n" +
        "  --update-host URL     an outside update host (the folder of this build's platform)\n" +
        "  --game DIR            the game folder the development hosts build from (default: the repository's game/)\n" +
        "  --headless            run the flow without a window\n" +
        "  --scene NAME          open one scene on its own instead of the flow\n" +
        "  --frames N            run N frames, then quit\n" +
        "  --screenshot PATH     save the last frame as a PNG file when the window closes\n" +
        "  --trace-frames N      profile N frames once the scripts run; F9 then records N more (F9 works in --dev too)\n" +
        "  --trace-out FILE      write the profiler's traces there (Chrome trace format)\n" +
        "  --debug-port N        with --dev: serve the script debugger (debug adapter protocol) on 127.0.0.1:N\n" +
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
                case "--dev":
                    options = options with { Development = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--platform":
                    string platform = Value(rest, ref i, arg);
                    options = options with
                    {
                        Platform = platform.Equals(PlatformStr.adr, StringComparison.OrdinalIgnoreCase) ? PlatformStr.adr
                            : platform.Equals(PlatformStr.ios, StringComparison.OrdinalIgnoreCase) ? PlatformStr.ios
                            : throw new ArgumentException("Failed to read option '--platform': expected Android or iOS, got '" + platform + "'."),
                    };
                    break;
                case "--config-host":
                    options = options with { ConfigurationHost = Address(Value(rest, ref i, arg), arg) };
                    break;
                case "--update-host":
                    options = options with { UpdateHost = Address(Value(rest, ref i, arg), arg) };
                    break;
                case "--game":
                    options = options with { GameFolder = Path.GetFullPath(Value(rest, ref i, arg)) };
                    break;
                case "--trace-frames":
                    string count = Value(rest, ref i, arg);
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int traced) || traced < 1)
                        throw new ArgumentException("Failed to read option '--trace-frames': expected a whole number of at least 1, got '" + count + "'.");
                    options = options with { TraceFrames = traced };
                    break;
                case "--trace-out":
                    options = options with { TraceOut = Value(rest, ref i, arg) };
                    break;
                case "--debug-port":
                    string port = Value(rest, ref i, arg);
                    if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int debugPort) || debugPort is < 1 or > 65535)
                        throw new ArgumentException("Failed to read option '--debug-port': expected a port from 1 to 65535, got '" + port + "'.");
                    options = options with { DebugPort = debugPort };
                    break;
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                default:
                    throw new ArgumentException("Failed to read option '" + arg + "': unknown option.");
            }
        }
        // Scripts are only read from the game folder in development mode: breakpoints name those files.
        if (options.DebugPort is not null && !options.Development)
            throw new ArgumentException("Failed to read option '--debug-port': the script debugger needs development mode (--dev).");
        return options;
    }

    private static string Address(string value, string option) =>
        Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? value
            : throw new ArgumentException("Failed to read option '" + option + "': expected an http or https address, got '" + value + "'.");

    private static string Value(List<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("Failed to read option '" + option + "': a value is missing.");
        return args[++i];
    }
}
