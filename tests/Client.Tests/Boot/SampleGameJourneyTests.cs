using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Client.Tests.Boot;

/// <summary>
/// The sample game's screens joined up, headless against the development hosts: the lobby's buttons lead to the
/// play area and the settings, the server's reward follows the player back, and a lost connection anywhere
/// while logged in ends on the start screen.
/// </summary>
public sealed class SampleGameJourneyTests
{
    [Fact]
    public void The_lobby_leads_to_the_play_area_whose_reward_comes_back_to_the_lobby_and_a_lost_connection_there_ends_at_the_start()
    {
        using var game = new PlayAreaClient();
        SampleGamePlayer player = game.Player;

        player.Click("Lobby", "Buttons/Play");
        game.Client.RunUntil(() => game.Area is not null, "the play area");
        game.Engine.Steps(2);
        Assert.Null(SampleGamePlayer.Shown("Lobby"));
        Assert.True(game.TutorialShown);
        // The first visit's tutorial leaves one way on: the first spot, which the server rewards.
        Vector2 spot = game.ScreenPoint(game.Spot(1));
        game.Engine.Tap(spot.X, spot.Y);
        game.Client.RunUntil(() => game.Rewards.Count > 0, "the reward of spot 1", frameSeconds: 0.05);
        Assert.Equal(["1 coin x10"], game.Rewards);
        Assert.False(game.TutorialShown);

        player.Click("City", "Map/HUD/Back");
        player.WaitFor("Lobby");
        game.Engine.Steps(2);
        Assert.Null(game.Area);
        Assert.Equal("金币 110", SampleGamePlayer.Text("Lobby", "Top/Coins"));
        // The room was sent once, at the login: the lobby shows it again without asking.
        Assert.Equal("旅人10001  Lv.1", SampleGamePlayer.Text("Lobby", "Players/List"));

        player.Click("Lobby", "Buttons/Settings");
        player.WaitFor("UIRoot/Settings", "Panel");
        player.Click("UIRoot/Settings", "Panel/Close");
        game.Engine.Steps(2);
        Assert.Null(SampleGamePlayer.Shown("UIRoot/Settings"));

        player.Click("Lobby", "Buttons/Play");
        game.Client.RunUntil(() => game.Area is not null, "the play area again");
        Assert.False(game.TutorialShown);
        Assert.True(game.Client.Hosts.GameServer.DropClient(game.Client.Hosts.GameServer.ClientIds.Single()));
        player.WaitFor("StartScreen", "Login");
        game.Engine.Steps(2);
        Assert.Null(game.Area);
        Assert.Equal("与服务器的连接已断开", SampleGamePlayer.Text("StartScreen", "Panel/Status"));
        Assert.Empty(game.Client.Errors);
    }

    // One round as a player plays it: the settings' restart from the lobby, the login again, a visit to the play area.
    private static void RestartAndPlay(PlayAreaClient game, int logins)
    {
        game.Player.Click("Lobby", "Buttons/Settings");
        game.Player.Click("UIRoot/Settings", "Panel/Restart");
        game.WaitForLogin(logins);
        game.Player.Click("Lobby", "Buttons/Play");
        game.Client.RunUntil(() => game.Area is not null, "the play area after restart " + logins);
        game.Player.Click("City", "Map/HUD/Back");
        game.Player.WaitFor("Lobby");
        game.Engine.Steps(2);
    }

    [Fact]
    public void Twenty_restarts_of_the_game_from_its_settings_leave_no_growth()
    {
        using var game = new PlayAreaClient();
        game.SkipTutorial();
        RestartAndPlay(game, 2);
        RestartAndPlay(game, 3);

        int objects = RestartTests.AllObjects().Count();
        int threads = Process.GetCurrentProcess().Threads.Count;
        int assets = game.Client.Package.LoadedAssetCount;
        long memory = RestartTests.Settle();

        for (int i = 0; i < 20; i++) RestartAndPlay(game, 4 + i);

        Assert.Equal(objects, RestartTests.AllObjects().Count());
        Assert.Equal(1, LuaBinding.LuaState.LiveCount);
        Assert.Equal(assets, game.Client.Package.LoadedAssetCount);
        Assert.Single(game.Client.Hosts.GameServer.ClientIds);
        Assert.InRange(Process.GetCurrentProcess().Threads.Count, 0, threads + 8);
        Assert.InRange(RestartTests.Settle(), 0, memory + 8 * 1024 * 1024);
        Assert.Empty(game.Client.Errors);
    }
}
