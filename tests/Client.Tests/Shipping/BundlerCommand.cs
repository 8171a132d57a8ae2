using System.Diagnostics;

namespace Client.Tests.Shipping;

/// <summary>The bundler's command as a publisher runs it: its own process, from the Bundler.dll beside the tests.</summary>
internal static class BundlerCommand
{
    /// <summary>Runs the bundler with <paramref name="args"/>; its exit code and what it printed (output, then errors).</summary>
    public static (int Code, string Output) Run(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Bundler.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The bundler did not finish within two minutes.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs it and fails the test unless it succeeds; what it printed.</summary>
    public static string Succeed(params string[] args)
    {
        (int code, string output) = Run(args);
        Assert.True(code == 0, "bundler " + string.Join(' ', args) + " exited with " + code + ":\n" + output);
        return output;
    }
}
