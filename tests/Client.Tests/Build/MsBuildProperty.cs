namespace Client.Tests.Build;

/// <summary>What MSBuild evaluates a property of a project of the repository to (Release), as a build would see it.</summary>
internal static class MsBuildProperty
{
    public static string Of(string project, string property, params string[] extra)
    {
        (int code, string output, string errors) = DotnetCommand.Run(TimeSpan.FromSeconds(120),
            ["msbuild", Path.Combine(TestPaths.RepositoryRoot, project), "-nologo", "-getProperty:" + property, "-p:Configuration=Release", .. extra]);
        Assert.True(code == 0, output + errors);
        return output.Trim();
    }
}
