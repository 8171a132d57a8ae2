using Assets.Tests;
using Launcher;

namespace Engine.Desktop.Tests;

/// <summary>A scene opened on its own (`--scene NAME`) in the window, with what an earlier run of the flow left behind.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneOnItsOwnTests
{
    private const string NewPicture = "Assets/Art/Probe/new.png";

    [Fact]
    public void A_scene_shows_the_installed_assets_though_an_older_game_was_downloaded_with_a_higher_version()
    {
        using var game = new GameFolder();
        string data = TestPaths.NewTempFolder(), persistent = TestPaths.NewTempFolder();
        game.Add("Assets/Art/Probe/old.png", TestMedia.Png(4, 4, Color.Red));
        // The flow's update host built version 2 from the game as it was; its download is complete and signed.
        game.Build(installed: Path.Combine(game.Root, "unused"), host: game.Host, version: 2);
        CopyFolder(game.HostPlatform, Path.Combine(persistent, "Bundles"));
        // Then the game gained a picture, and this build installed it as version 1.
        game.Add(NewPicture, TestMedia.Png(4, 4, Color.Green));
        game.Build(installed: Path.Combine(data, "Bundles"), host: Path.Combine(game.Root, "host-later"), version: 1);
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        File.WriteAllText(Path.Combine(data, "Scenes", "Probe.json"), $$"""
            [
              { "name": "Main Camera", "components": [ { "type": "Camera" } ] },
              { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ],
                "children": [ { "name": "Picture", "components": [ { "type": "RectTransform" }, { "type": "RawImage", "texture": { "asset": "{{NewPicture}}" } } ] } ] }
            ]
            """);

        var options = LauncherOptions.Parse(["--scene", "Probe"]) with { Profile = DeviceProfile.Full("probe", 320, 240, 96f), Frames = 6 };
        string? failed = null;
        using DesktopHost host = DemoLauncher.CreateHost(options, data, persistent, readDeviceInput: false, sceneFailed: why => failed = why);
        host.Runtime.ApplicationInfo.RunInBackground = true;
        Texture? shown = null;
        host.FrameEnded += _ => shown ??= SceneObject.Find("Canvas/Picture")?.GetComponent<RawImage>()?.Texture;
        host.Run();

        Assert.Null(failed);
        Assert.NotNull(shown);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
