using System.Runtime.InteropServices;

namespace DevHosts;

// Named, not top-level: the projects that see this assembly's internals have a Program of their own.
internal static class DevHostsProgram
{
    private static int Main(string[] args)
    {
        // The command prints where it listens; the engine's log adds only warnings and errors.
        Engine.Log.ConsoleLevel = Engine.LogType.Warning;
        using var stop = new CancellationTokenSource();
        // Ctrl+C and a termination signal stop the server cleanly instead of killing the process.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        // The command's own lines go to standard output; the engine's log (errors) to standard error.
        return DevHostsCommand.Run(args, Console.Out, Console.Error, stop.Token);
    }
}
