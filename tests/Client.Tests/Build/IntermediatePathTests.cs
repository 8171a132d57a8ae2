using System.Diagnostics;
using Client.Tests.Boot;

namespace Client.Tests.Build;

/// <summary>
/// Files a project generates into its intermediate folder stay there when the folder is given as an absolute
/// path (as a benchmark's build gives it); appended to the project's folder instead, they land in a stray
/// tree inside the sources, where the next plain build compiles them a second time.
/// </summary>
public sealed class IntermediatePathTests
{
    [Theory]
    [InlineData("tools/DevHosts/DevHosts.csproj", "GameProtoOut", "protos/Release/")]
    [InlineData("tests/Lua.Tests/Lua.Tests.csproj", "TestProtoOut", "protos/Release/")]
    [InlineData("src/Launcher/Launcher.csproj", "InstalledBundles", "bundles/Release/")]
    public void A_generated_folder_follows_the_intermediate_path_relative_or_absolute(string project, string property, string below)
    {
        string projectFolder = Path.GetDirectoryName(Path.Combine(BootedClient.RepositoryRoot, project))!;
        string absolute = Path.Combine(Path.GetTempPath(), "intermediate-" + Guid.NewGuid().ToString("N"), "obj") + "/";
        Assert.Equal(Path.GetFullPath(Path.Combine(projectFolder, "obj", below)), Path.GetFullPath(Evaluate(project, property)));
        Assert.Equal(Path.GetFullPath(absolute + below), Path.GetFullPath(Evaluate(project, property, "-p:BaseIntermediateOutputPath=" + absolute)));
    }

    private static string Evaluate(string project, string property, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "msbuild", Path.Combine(BootedClient.RepositoryRoot, project), "-nologo", "-getProperty:" + property, "-p:Configuration=Release" }.Concat(extra))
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
