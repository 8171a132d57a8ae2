using Engine;

namespace Client.Tests.Boot;

/// <summary>The sample game's own scripts, booted against the development hosts: the start screen logs in and restarts.</summary>
public class SampleGameTests
{
    private static void InstallSample(Assets.Tests.GameFolder game)
    {
        string root = Path.Combine(BootedClient.RepositoryRoot, "game");
        foreach (string folder in new[] { Path.Combine("Assets", "Art", "_Lua"), "proto" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories))
                game.Add(Path.GetRelativePath(root, file), File.ReadAllBytes(file));
    }

    private static int Logins(BootedClient client) => client.Lines.Count(l => l.StartsWith("LOGIN REPLY ", StringComparison.Ordinal));

    [Fact]
    public void The_start_screen_shows_the_versions_logs_in_and_its_button_restarts_the_game()
    {
        using var client = new BootedClient(InstallSample);
        client.Boot();
        client.RunUntil(() => Logins(client) == 1, "the login reply");

        SceneObject screen = SceneObject.Find("StartScreen")!;
        Assert.Equal("Ver.1.0.0.1", screen.FindChild("Version")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("资源版本 1", screen.FindChild("Panel/Resources")!.GetComponent<TextLabel>()!.Text);
        Assert.StartsWith("欢迎, 旅人", screen.FindChild("Panel/Player")!.GetComponent<TextLabel>()!.Text);
        Assert.False(SceneObject.Find("LoadingUI")?.ActiveInHierarchy ?? false);

        screen.FindChild("Restart")!.GetComponent<Button>()!.Click();
        client.RunUntil(() => Logins(client) == 2, "the login after the restart");
        Assert.Contains("正在重新启动游戏，请稍后...    0.0%", client.Progress.Select(p => p.Text + "    0.0%"));
        // Headless tests run without a native side, so the channel controller's lookup of the player class fails (logged).
        Assert.DoesNotContain(client.Engine.Logs, l => l.Type >= LogType.Error && !l.Message.StartsWith("NativeException: Failed to find native class", StringComparison.Ordinal));
    }
}
