using System.Diagnostics;

namespace Lua.Tests.Hostile;

/// <summary>
/// Runs one case of the hostile runner (tests/Lua.Hostile, built beside the tests) in a child
/// process, so a case that kills the process fails its test and the run goes on.
/// </summary>
public static class HostileProcess
{
    public sealed record Outcome(int ExitCode, string Output, string Errors, bool TimedOut)
    {
        public override string ToString() =>
            (TimedOut ? "timed out" : "exit code " + ExitCode) + "\n" + Output + "\n" + Errors;
    }

    public static Outcome Run(string name, params string[] arguments)
    {
        string runner = Path.Combine(AppContext.BaseDirectory, "Lua.Hostile.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            // Standard input is a pipe the test never writes to, as a terminal nobody types in: a case that
            // reads it blocks (and times out) instead of seeing the end of whatever the test run was given.
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(runner);
        info.ArgumentList.Add(name);
        foreach (string a in arguments) info.ArgumentList.Add(a);
        // A crash should not leave a core file behind.
        info.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("Failed to start the hostile runner.");
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit(TimeSpan.FromSeconds(90));
        if (!exited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return new Outcome(exited ? p.ExitCode : -1, output.Result, errors.Result, !exited);
    }

    /// <summary>Runs the case and asserts that the host survived it and behaved; returns its output.</summary>
    public static string Survives(string name, params string[] arguments)
    {
        Outcome o = Run(name, arguments);
        Assert.True(o.ExitCode == 0 && !o.TimedOut, "case '" + name + "': " + o);
        return o.Output;
    }
}
