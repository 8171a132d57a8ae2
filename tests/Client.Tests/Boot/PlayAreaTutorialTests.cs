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
    public void The_tutorial_dims_everything_but_its_target_which_stays_lit_and_its_hint_sits_on_a_panel()
    {
        using var game = new PlayAreaClient();
        game.OpenPlayArea();
        SceneObject guide = game.Map.FindChild("Guide")!;
        // The overlay only takes the presses; four panes do the dimming around the target.
        Assert.Equal(0f, guide.GetComponent<Image>()!.Color.A);
        var panes = new[] { "DimTop", "DimBottom", "DimLeft", "DimRight" }.Select(n => Bounds(guide.FindChild(n)!)).ToList();
        bool Dimmed(Vector3 p) => panes.Any(b => p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y);

        (Vector3 Min, Vector3 Max) lit = Bounds(game.Spot(1));
        foreach (Vector3 corner in new[] { lit.Min, lit.Max, new Vector3(lit.Min.X, lit.Max.Y, 0), new Vector3(lit.Max.X, lit.Min.Y, 0), (lit.Min + lit.Max) / 2 })
            Assert.False(Dimmed(corner), "the target is dimmed at " + corner);
        for (int spot = 2; spot <= 8; spot++)
            Assert.True(Dimmed(game.Spot(spot).Transform.Position), "spot " + spot + " is not dimmed");
        Assert.True(Dimmed(game.Map.FindChild("HUD/Coins")!.Transform.Position));

        // The hint reads on an opaque panel that holds it.
        (Vector3 Min, Vector3 Max) back = Bounds(guide.FindChild("HintBack")!), hint = Bounds(guide.FindChild("Hint")!);
        Assert.Equal(1f, guide.FindChild("HintBack")!.GetComponent<Image>()!.Color.A);
        Assert.True(back.Min.X <= hint.Min.X && back.Min.Y <= hint.Min.Y && back.Max.X >= hint.Max.X && back.Max.Y >= hint.Max.Y);
        Assert.Equal("点一下发光的地点，旅人会走过去拾取奖励", guide.FindChild("Hint")!.GetComponent<TextLabel>()!.Text);
        // ...beside its target, never over it (on a wide screen it once covered the spot and its arrow).
        bool apart = back.Max.X <= lit.Min.X || back.Min.X >= lit.Max.X || back.Max.Y <= lit.Min.Y || back.Min.Y >= lit.Max.Y;
        Assert.True(apart, $"the hint's panel {back} covers the target {lit}");
    }

    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject obj)
    {
        Vector3[] corners = obj.RectTransform!.GetWorldCorners();
        return (new Vector3(corners.Min(c => c.X), corners.Min(c => c.Y), 0), new Vector3(corners.Max(c => c.X), corners.Max(c => c.Y), 0));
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
