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
        string projectFolder = Path.GetDirectoryName(Path.Combine(TestPaths.RepositoryRoot, project))!;
        string absolute = Path.Combine(Path.GetTempPath(), "intermediate-" + Guid.NewGuid().ToString("N"), "obj") + "/";
        Assert.Equal(Path.GetFullPath(Path.Combine(projectFolder, "obj", below)), Path.GetFullPath(MsBuildProperty.Of(project, property)));
        Assert.Equal(Path.GetFullPath(absolute + below), Path.GetFullPath(MsBuildProperty.Of(project, property, "-p:BaseIntermediateOutputPath=" + absolute)));
    }
}
