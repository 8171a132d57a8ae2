using System.Numerics;
using Engine;

namespace Client.Tests.Boot;

/// <summary>The play area's first-run tutorial: a mask over the first spot, remembered in the preferences.</summary>
public class PlayAreaTutorialTests
{
    private static void Tap(PlayAreaClient game, SceneObject target)
    {
        Vector2 p = game.ScreenPoint(target);
        game.Engine.Tap(p.X, p.Y);
    }

    [Fact]
    public void The_first_open_masks_all_but_the_first_spot_a_press_on_it_claims_it_and_later_opens_and_restarts_show_no_tutorial()
    {
        using var game = new PlayAreaClient();
        Assert.False(Preferences.HasKey(PlayAreaClient.TutorialKey));
        game.OpenPlayArea();
        Assert.True(game.TutorialShown);
        Vector2 start = game.LocalPoint(game.Marker);

        Tap(game, game.Spot(5));   // blocked by the mask
        game.Engine.Steps(5, 0.05);
        Assert.Equal(start, game.LocalPoint(game.Marker));
        Assert.True(game.TutorialShown);
        var hand = game.Map.FindChild("Guide/Hand")!;
        Assert.True(hand.ActiveSelf);
        Assert.Equal(game.Spot(1).Transform.Position.X, hand.Transform.Position.X, 3);

        Tap(game, game.Spot(1));
        Assert.False(game.TutorialShown);
        Assert.Equal(1, Preferences.GetInt(PlayAreaClient.TutorialKey));
        game.Client.RunUntil(() => game.Rewards.Count > 0, "the reward of the first spot");
        Assert.Equal(game.LocalPoint(game.Spot(1)), game.LocalPoint(game.Marker));

        game.ClosePlayArea();
        game.OpenPlayArea();
        Assert.False(game.TutorialShown);

        game.Lua("ToUIExtension():RestartGame()");
        game.WaitForLogin(2);
        game.OpenPlayArea();
        Assert.False(game.TutorialShown);
        Assert.Single(game.Client.Lines, l => l == "TUTORIAL SHOWN");
        // Restarting with the area open released it without a fault (headless runs have no native player class).
        Assert.Empty(game.Client.Errors);
    }

    [Fact]
    public void Ten_presses_beside_the_spot_open_the_mask_and_end_the_tutorial_for_good()
    {
        using var game = new PlayAreaClient();
        game.OpenPlayArea();
        for (int i = 0; i < 9; i++) Tap(game, game.Map.FindChild("HUD/Coins")!);
        Assert.True(game.TutorialShown);
        Tap(game, game.Map.FindChild("HUD/Coins")!);
        Assert.False(game.TutorialShown);
        Assert.Equal(1, Preferences.GetInt(PlayAreaClient.TutorialKey));

        // The spots take presses again, and none was claimed by the skip.
        Assert.DoesNotContain(game.Client.Lines, l => l.StartsWith("PLAY TOAST ", StringComparison.Ordinal));
        Tap(game, game.Spot(2));
        game.Client.RunUntil(() => game.Rewards.Count > 0, "the reward of the second spot");
        Assert.Equal(game.LocalPoint(game.Spot(2)), game.LocalPoint(game.Marker));
    }
}
