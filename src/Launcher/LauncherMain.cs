using Engine.Desktop;

namespace Launcher;

/// <summary>
/// The launcher's entry: reads the options, refuses what cannot work before a window is opened (an unknown
/// scene, no display) with one line that says why, and runs the window. Exit codes: 0 done, 1 failed, 2 bad options.
/// The build for players passes <c>forPlayers</c>: it serves no script debugger, which would let any local
/// program run code in a player's game.
/// </summary>
internal static class LauncherMain
{
    public static int Run(string[] args, TextWriter output, TextWriter error, string dataPath, Func<string, string?>? environment = null,
        bool forPlayers = false)
    {
        LauncherOptions options;
        try
        {
            options = LauncherOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            error.WriteLine(ex.Message);
            error.Write(LauncherOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            output.Write(LauncherOptions.Usage);
            return 0;
        }
        if (options.Scene is { } scene && SceneList.Problem(dataPath, scene) is { } sceneProblem)
        {
            error.WriteLine(sceneProblem);
            return 2;
        }
        if (forPlayers && options.DebugPort is not null)
        {
            error.WriteLine("Failed to read option '--debug-port': the build for players has no script debugger.");
            return 2;
        }
        if (options.UpdateHost is not null && options.ConfigurationHost is null)
        {
            error.WriteLine("Failed to read option '--update-host': it needs '--config-host' too (the development hosts come as a set).");
            return 2;
        }
        if (!options.Headless && DisplayCheck.MissingDisplay(environment) is { } missing)
        {
            error.WriteLine(WithHint(new DisplayUnavailableException(missing).Message));
            return 1;
        }
        try
        {
            using var signals = new QuitSignals();
            return options.Scene is not null ? DemoLauncher.Run(options, dataPath, signals) : BootLauncher.Run(options, dataPath, signals);
        }
        catch (DisplayUnavailableException ex)
        {
            error.WriteLine(WithHint(ex.Message));
            return 1;
        }
        catch (Exception ex)
        {
            error.WriteLine("Failed to run 'GameHost': " + ex.Message);
            return 1;
        }
    }

    private static string WithHint(string message) =>
        message + " On a machine without a screen, run it on a virtual one: " + DisplayCheck.VirtualScreenHint;
}
