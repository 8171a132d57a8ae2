using Launcher;

return LauncherMain.Run(args, Console.Out, Console.Error, DemoLauncher.DataPath);
