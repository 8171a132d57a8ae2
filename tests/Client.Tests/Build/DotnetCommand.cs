/*
 * Starts dotnet with the caller's arguments, collects both output streams and hands back the exit
 * code with their text, or throws when the process does not start or end.
 */
using System.Diagnostics;

namespace Client.Tests.Build;

/// <summary>Runs the dotnet command as the build tests need it: no build server or node left behind, both streams read.</summary>
internal static class DotnetCommand
{
    public static (int Code, string Output, string Errors) Run(TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        info.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("Failed to start dotnet " + args[0] + ".");
        // Drains the error stream while the output is read here: a child blocked on a full error
        // pipe would never close its output.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeout))
        {
            // true ends child processes too.
            p.Kill(true);
            throw new TimeoutException("Failed to run dotnet " + args[0] + ": it did not end within " + timeout + ".");
        }
        return (p.ExitCode, output, errors.GetAwaiter().GetResult());
    }
}
