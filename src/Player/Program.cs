using Launcher;

// The build for players: it boots against the hosts it was published for (or those named on its command line).
return LauncherMain.Run(args, Console.Out, Console.Error, DemoLauncher.DataPath, forPlayers: true);
