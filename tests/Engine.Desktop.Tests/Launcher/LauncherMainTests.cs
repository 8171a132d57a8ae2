using Launcher;

namespace Engine.Desktop.Tests;

/// <summary>What the launcher refuses before it opens a window, and the data its build installs.</summary>
public sealed class LauncherMainTests
{
    private static (int Code, string Out, string Err) Run(string dataPath, Func<string, string?> env, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LauncherMain.Run(args, output, error, dataPath, env);
        return (code, output.ToString(), error.ToString());
    }

    private static string DataWithScenes(params string[] names)
    {
        string data = TestPaths.NewTempFolder();
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        foreach (string name in names) File.WriteAllText(Path.Combine(data, "Scenes", name + ".json"), "[]");
        return data;
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("../Scenes/Demo")]   // a path is not a scene name
    [InlineData("demo")]             // names are matched exactly
    public void An_unknown_scene_lists_the_scenes_there_are_and_fails(string scene)
    {
        var (code, _, err) = Run(DataWithScenes("Demo", "Battle"), _ => ":0", "--scene", scene);
        Assert.Equal(2, code);
        Assert.Equal("Failed to open scene '" + scene + "': no such scene; the scenes there are: Battle, Demo." + Environment.NewLine, err);
    }

    [Fact]
    public void Without_a_display_one_line_names_the_reason_and_the_virtual_screen()
    {
        if (!OperatingSystem.IsLinux()) return; // only X11 and Wayland desktops name their display
        var (code, output, err) = Run(DataWithScenes("Demo"), _ => null);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        string line = Assert.Single(err.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("Failed to open the window: there is no display (DISPLAY is not set). "
            + "On a machine without a screen, run it on a virtual one: xvfb-run -a dotnet run --project src/Launcher", line);
    }

    [Fact]
    public void Help_and_bad_options_need_no_display()
    {
        string data = DataWithScenes("Demo");
        Assert.Equal((0, LauncherOptions.Usage, ""), Run(data, _ => null, "--help"));
        var (code, _, err) = Run(data, _ => null, "--frames", "0");
        Assert.Equal(2, code);
        Assert.StartsWith("Failed to read option '--frames'", err);
    }

    [Fact]
    public void The_build_for_players_refuses_the_script_debugger_before_it_opens_anything()
    {
        var error = new StringWriter();
        int code = LauncherMain.Run(["--dev", "--debug-port", "45999"], new StringWriter(), error, DataWithScenes("Demo"), _ => null, forPlayers: true);
        Assert.Equal(2, code);
        Assert.Equal("Failed to read option '--debug-port': the build for players has no script debugger." + Environment.NewLine, error.ToString());
    }

    [Fact]
    public void The_build_installs_the_scenes_and_the_bundles_of_every_game_asset_under_Data()
    {
        string game = Path.Combine(TestPaths.RepositoryRoot, "game");
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        foreach (string scene in Directory.GetFiles(Path.Combine(game, "Scenes"), "*.json"))
            Assert.True(File.Exists(Path.Combine(data, "Scenes", Path.GetFileName(scene))), "scene not installed: " + Path.GetFileName(scene));
        Assert.Equal(["Demo"], SceneList.Names(data).Where(n => n == "Demo"));

        string bundles = Path.Combine(data, "Bundles");
        Assert.True(File.Exists(Path.Combine(bundles, "update-key.pem")), "the update key is installed");
        var versions = Assets.VersionList.Parse(File.ReadAllBytes(Path.Combine(bundles, Assets.VersionList.FileName)), "versions.json");
        var manifest = Assets.Manifest.Parse(File.ReadAllBytes(Path.Combine(bundles, versions.Versions[0].File)), "manifest");
        var paths = manifest.Assets.Select(a => a.Path).ToHashSet();
        foreach (string file in Directory.GetFiles(Path.Combine(game, "Assets"), "*", SearchOption.AllDirectories))
        {
            string path = Path.GetRelativePath(game, file).Replace('\\', '/');
            Assert.True(paths.Contains(path), "not in the installed bundles: " + path);
        }
        Assert.All(manifest.Bundles, b => Assert.Equal(b.Size, new FileInfo(Path.Combine(bundles, b.Name)).Length));
    }
}
