using System.Diagnostics;

namespace Client.Tests.Build;

/// <summary>What MSBuild evaluates a property of a project of the repository to (Release), as a build would see it.</summary>
internal static class MsBuildProperty
{
    public static string Of(string project, string property, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "msbuild", Path.Combine(TestPaths.RepositoryRoot, project), "-nologo", "-getProperty:" + property, "-p:Configuration=Release" }.Concat(extra))
            info.ArgumentList.Add(a);
        info.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        info.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("Failed to start dotnet msbuild.");
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "dotnet msbuild did not end");
        Assert.True(p.ExitCode == 0, output + errors.Result);
        return output.Trim();
    }
}
