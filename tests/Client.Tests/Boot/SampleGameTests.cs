using Engine;
using Engine.Desktop;

namespace Client.Tests.Boot;

/// <summary>The sample game's own scripts, booted against the development hosts: the start screen logs in and restarts.</summary>
public class SampleGameTests
{
    [Fact]
    public void The_start_screen_shows_the_versions_logs_in_and_its_button_restarts_the_game()
    {
        using var client = new BootedClient(SampleGamePlayer.Install, nativeSide: true);
        var player = new SampleGamePlayer(client);
        client.Boot();
        player.WaitFor("StartScreen", "Login");

        SceneObject screen = SceneObject.Find("StartScreen")!;
        Assert.Equal("Ver.1.0.0.1", screen.FindChild("Version")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("资源版本 1", screen.FindChild("Panel/Resources")!.GetComponent<TextLabel>()!.Text);
        Assert.False(SceneObject.Find("LoadingUI")?.ActiveInHierarchy ?? false);

        player.Click("StartScreen", "Login");
        player.Answer(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.LoginTitle), SdkDialogTexts.Login);
        player.WaitFor("StartScreen", "Servers");
        Assert.Equal("账号 10001", SampleGamePlayer.Text("StartScreen", "Panel/Player"));

        player.Click("StartScreen", "Restart");
        client.RunUntil(() => client.Progress.Count > 0 && SampleGamePlayer.Shown("StartScreen", "Login") is not null, "the start screen after the restart");
        Assert.Contains(("正在重新启动游戏，请稍后...", 0f), client.Progress.Select(p => (p.Text, p.Value)));
        player.EnterLobby();
        Assert.Equal(1, client.Logins);
        Assert.DoesNotContain(client.Engine.LogSnapshot(), l => l.Type >= LogType.Error);
        // The template a team copies starts and restarts quietly: every function the host calls is defined, and
        // each start says when its first screen is up.
        Assert.DoesNotContain(client.Engine.LogSnapshot(), l => l.Type == LogType.Warning && l.Message.StartsWith("Lua function ", StringComparison.Ordinal));
        Assert.Equal(2, client.Lines.Count(l => l == "[game] first screen up: the start screen"));
    }
}
