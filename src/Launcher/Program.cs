using Engine;
using Engine.Desktop;
using Launcher;

LauncherOptions options;
try
{
    options = LauncherOptions.Parse(args);
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.Write(LauncherOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.Write(LauncherOptions.Usage);
    return 0;
}

try
{
    return DemoLauncher.Run(options);
}
catch (Exception ex)
{
    Console.Error.WriteLine("Failed to run 'GameHost': " + ex.Message);
    return 1;
}
