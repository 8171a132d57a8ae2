using System.Numerics;
using Engine;

namespace Client.Tests.Boot;

/// <summary>The sample game's play area, booted with the game's own scripts against the development hosts.</summary>
public class PlayAreaTests
{
    private static readonly string[] Items = ["coin", "gem", "star"];

    private static string PickupPath(int spot) => "Assets/Art/UI/Prefabs/PlayArea/Pickup_" + Items[(spot - 1) % 3] + ".json";

    [Fact]
    public void The_area_shows_pooled_pickups_music_and_a_burning_campfire()
    {
        using var game = new PlayAreaClient();
        game.SkipTutorial();
        game.OpenPlayArea();

        for (int spot = 1; spot <= 8; spot++)
        {
            SceneObject pickup = game.Spot(spot).GetChild(0);
            Assert.Equal(PickupPath(spot), pickup.Name);
            Assert.True(pickup.ActiveInHierarchy);
            Assert.Equal(Items[(spot - 1) % 3], pickup.GetComponent<Image>()!.Sprite!.Name);
        }
        Assert.True(AudioMgr.musicSource!.IsPlaying);
        Assert.Equal("music", AudioMgr.musicSource.Clip!.Name);
        var fire = game.Map.FindChild("Campfire")!.GetComponent<UIFrameAnim>()!;
        Assert.True(fire.IsPlaying);
        int frame = fire.CurrentFrame;
        game.Engine.Steps(10, 0.05);
        Assert.NotEqual(frame, fire.CurrentFrame);
        // The counter starts at the coins of the login reply (a new player's 100).
        Assert.Equal("100", game.Map.FindChild("HUD/Coins/Count")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Tapping_a_spot_across_the_river_walks_the_dashed_route_over_the_bridge_and_claims_it()
    {
        using var game = new PlayAreaClient();
        game.SkipTutorial();
        game.OpenPlayArea();
        Assert.Equal(0, game.DrawnLineSegments);
        // Records what goes out, then sends it on to the server.
        game.Lua("local Net = require('Game.Net') local send = Net.Send sent = {} " +
                 "Net.Send = function(body, value) sent[#sent + 1] = body .. ' ' .. tostring(value.spot) send(body, value) end");

        game.Spot(7).GetComponent<Button>()!.Click();
        game.Engine.Step(0.01);
        Assert.Equal(1, Helper.DrawLines.Instance.Count);
        Assert.Same(game.Area!.FindChild("Cameras/LineCamera"), Helper.DrawLines.Instance.SceneObject);
        // Dashes of 12 units along a route of more than 1,000: many segments, not one solid line.
        Assert.True(game.DrawnLineSegments > 20, "dashed segments drawn: " + game.DrawnLineSegments);

        var path = new List<Vector2>();
        game.Client.RunUntil(() =>
        {
            path.Add(game.LocalPoint(game.Marker));
            return game.Rewards.Count > 0;
        }, "the server's answer to the claim", frameSeconds: 0.05);

        Assert.Equal(game.LocalPoint(game.Spot(7)), game.LocalPoint(game.Marker));
        Assert.Contains(path, p => Vector2.Distance(p, new Vector2(216, 0)) < 30);   // crossed on the bridge
        Assert.Equal(0, Helper.DrawLines.Instance.Count);
        // Spot 7 holds coins: the development server grants 10 on top of the 100 a new player has.
        Assert.Equal(["7 coin x10"], game.Rewards);
        Assert.Equal("reward_claim 7", game.Lua("return table.concat(sent, ',')"));
        Assert.Equal(110L, game.Lua("return require('Game.App').player.coins"));
        Assert.Null(game.Toast);

        // The server's refusal shows as a toast, which then hides.
        game.Lua("require('Game.Net').Send('reward_claim', { spot = 99 })");
        game.Client.RunUntil(() => game.Toast is not null, "the refusal of spot 99");
        Assert.Equal("奖励位置无效", game.Toast);
        game.Engine.Steps(60, 0.05);
        Assert.Null(game.Toast);
    }

    [Fact]
    public void A_spot_on_the_near_side_is_reached_in_a_straight_line_and_a_second_tap_on_it_while_walking_changes_nothing()
    {
        using var game = new PlayAreaClient();
        game.SkipTutorial();
        game.OpenPlayArea();
        Vector2 start = game.LocalPoint(game.Marker), goal = game.LocalPoint(game.Spot(2));

        game.Spot(2).GetComponent<Button>()!.Click();
        game.Engine.Step(0.1);
        game.Spot(2).GetComponent<Button>()!.Click();
        var path = new List<Vector2>();
        game.Client.RunUntil(() =>
        {
            path.Add(game.LocalPoint(game.Marker));
            return game.Rewards.Count > 0;
        }, "the server's answer to the claim", frameSeconds: 0.05);

        Vector2 dir = Vector2.Normalize(goal - start);
        foreach (Vector2 p in path)
        {
            Vector2 off = p - start;
            Assert.True(MathF.Abs(off.X * dir.Y - off.Y * dir.X) < 0.5f, "off the straight line at " + p);
        }
        game.Engine.Steps(10, 0.05);
        Assert.Equal(["2 gem x1"], game.Rewards);   // one claim sent
    }

    public static TheoryData<int, string, int> Rewards => new()
    {
        { 1, "coin", 5 },
        { 2, "gem", 1 },
        { 6, "star", 3 },
    };

    /// <summary>The HUD counter of each item: the pickup flies to it and its number changes when it lands.</summary>
    private static readonly Dictionary<string, string> Counters = new() { ["coin"] = "HUD/Coins", ["gem"] = "HUD/Gems", ["star"] = "HUD/Stars" };

    private static string Count(PlayAreaClient game, string item) => game.Map.FindChild(Counters[item] + "/Count")!.GetComponent<TextLabel>()!.Text;

    private static HUDImage Float(PlayAreaClient game, string item) => game.Map.FindChild(Counters[item] + "/Float/" + item)!.GetComponent<HUDImage>()!;

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_reward_flies_the_pickup_to_its_own_counter_which_changes_when_it_lands_and_plays_the_coin_sound(int spot, string item, int amount)
    {
        using var game = new PlayAreaClient();
        game.SkipTutorial();
        game.OpenPlayArea();
        SceneObject pickup = game.Spot(spot).GetChild(0);
        var before = Items.ToDictionary(i => i, i => Count(game, i));
        Assert.Equal(["100", "0", "0"], Items.Select(i => before[i]));

        // The real round trip needs the server's reward handling; the body goes through the same handlers.
        game.Lua($"require('Game.Net').Dispatch('reward', {{ spot = {spot}, item = '{item}', amount = {amount}, coins = 120 }})");
        Assert.Equal(120L, game.Lua("return require('Game.App').player.coins"));
        AudioSource effect = game.Audio.sourcePool[0];
        Assert.True(effect.IsPlaying);
        Assert.Equal("coin", effect.Clip!.Name);

        // In the air, the counters still show what they showed.
        Assert.Same(game.Map, pickup.Parent);   // flying over the map
        game.Engine.Step(0.05);
        Assert.Equal(before, Items.ToDictionary(i => i, i => Count(game, i)));
        game.Client.RunUntil(() => Float(game, item).isVisible, "the reward icon at its counter", frameSeconds: 0.05, realSeconds: 10);
        Assert.False(pickup.ActiveSelf);   // back in its pool
        Assert.Equal(PickupPath(spot), pickup.Name);
        Assert.Equal(0, game.Spot(spot).ChildCount);
        foreach (string other in Items.Where(i => i != item))
            Assert.False(Float(game, other).isVisible);
        // Landed: the coins the server counts, a gem or the stars on their own counters.
        Assert.Equal(["120", item == "gem" ? "1" : "0", item == "star" ? "3" : "0"], Items.Select(i => Count(game, i)));

        // A claimed spot is not walked to again.
        game.Spot(spot).GetComponent<Button>()!.Click();
        game.Engine.Step(0.05);
        Assert.Equal(0, Helper.DrawLines.Instance.Count);
    }

    [Fact]
    public void Once_every_spot_is_claimed_a_hint_says_so_and_the_stars_and_gems_add_up()
    {
        using var game = new PlayAreaClient();
        game.SkipTutorial();
        game.OpenPlayArea();
        for (int spot = 1; spot <= 8; spot++)
        {
            Assert.Null(game.Toast);
            int amount = ((spot - 1) % 3) switch { 0 => 10, 1 => 1, _ => 3 };
            game.Lua($"require('Game.Net').Dispatch('reward', {{ spot = {spot}, item = '{Items[(spot - 1) % 3]}', amount = {amount}, coins = {100 + spot} }})");
        }
        Assert.Equal("奖励已全部领取，回大厅看看吧！", game.Toast);
        game.Client.RunUntil(() => Count(game, "coin") == "108", "every pickup landed", frameSeconds: 0.05, realSeconds: 10);
        game.Engine.Steps(4, 0.05);
        Assert.Equal(["108", "3", "6"], Items.Select(i => Count(game, i)));

        // The session's gems and stars are there when the area opens again.
        game.ClosePlayArea();
        game.OpenPlayArea();
        Assert.Equal(["108", "3", "6"], Items.Select(i => Count(game, i)));
    }

    private static int CountObjects(IEnumerable<SceneObject> roots)
    {
        int n = 0;
        foreach (SceneObject o in roots)
        {
            n++;
            var children = new List<SceneObject>();
            for (int i = 0; i < o.ChildCount; i++) children.Add(o.GetChild(i));
            n += CountObjects(children);
        }
        return n;
    }

    /// <summary>Assets loaded, objects in the scene, records kept and idle pooled objects, once released records are freed.</summary>
    private static (int Assets, int Objects, int Records, int Pooled) Held(PlayAreaClient game)
    {
        IResourcesManager res = IResourcesManager.Instance!;
        game.Client.RunUntil(() => res.QueuedReleaseCount == 0, "the release queue to drain", realSeconds: 10);
        game.Engine.Steps(4);   // the package lets go of handles a few frames after their last release
        return (game.Client.Package.LoadedAssetCount, CountObjects(game.Engine.Runtime.ActiveScene.RootObjects),
            res.OwnerKeys.Sum(k => res.RecordsOf(k).Count), CountObjects([PoolManager.Instance.Root]));
    }

    [Fact]
    public void Opening_and_closing_the_area_again_and_again_holds_nothing_more_and_its_pickups_go_back_to_the_pools()
    {
        using var game = new PlayAreaClient();
        game.SkipTutorial();
        // Warm up: the pools are made on the first open and kept; the services' template is loaded once.
        game.OpenPlayArea();
        game.ClosePlayArea();
        IResourcesManager.Instance!.ReleaseAllRes();   // as a restart does: from now on released records are freed
        game.OpenPlayArea();
        game.ClosePlayArea();
        var baseline = Held(game);
        Assert.DoesNotContain(IResourcesManager.Instance.OwnerKeys, k => k.StartsWith("PlayArea", StringComparison.Ordinal));

        for (int cycle = 0; cycle < 5; cycle++)
        {
            game.OpenPlayArea();
            game.Spot(4).GetComponent<Button>()!.Click();   // walking, with a line drawn, when it closes
            game.Engine.Steps(3, 0.05);
                game.Lua("require('Game.Net').Dispatch('reward', { spot = 2, item = 'gem', amount = 1, coins = 9 })");   // a pickup in flight
            game.ClosePlayArea();
            Assert.Null(game.Area);
            Assert.Equal(0, game.DrawnLineSegments);
            Assert.False(AudioMgr.musicSource!.IsPlaying);
        }
        Assert.Equal(baseline, Held(game));
        Assert.DoesNotContain(IResourcesManager.Instance.OwnerKeys, k => k.StartsWith("PlayArea", StringComparison.Ordinal));
        foreach (string item in Items)
        {
            // Every pickup is idle again in its pool: none left in use or lying in the scene.
            SceneObject pools = PoolManager.Instance.Root;
            SceneObject holder = Enumerable.Range(0, pools.ChildCount).Select(pools.GetChild).Single(p => p.Name == "Pool: Assets/Art/UI/Prefabs/PlayArea/Pickup_" + item + ".json");
            Assert.All(Enumerable.Range(0, holder.ChildCount).Select(holder.GetChild), o => Assert.False(o.ActiveSelf));
        }
    }

    [Fact]
    public void The_back_button_goes_to_the_lobby_and_the_settings_button_opens_the_settings()
    {
        using var game = new PlayAreaClient();
        game.SkipTutorial();
        // The lobby is another screen of the game; a stand-in records that it was shown.
        game.Lua("package.loaded['Game.Lobby'] = { Open = function() lobbyShown = true end, Close = function() end }");
        game.OpenPlayArea();

        game.Map.FindChild("HUD/Settings")!.GetComponent<Button>()!.Click();
        Assert.True(game.Lua<bool>("return require('Game.Settings').IsOpen()"));
        game.Lua("require('Game.Settings').Close()");
        game.Map.FindChild("HUD/Back")!.GetComponent<Button>()!.Click();
        game.Engine.Steps(2);

        Assert.Equal("Lobby", game.Lua("return require('Game.App').Current()"));
        Assert.True(game.Lua<bool>("return lobbyShown"));
        Assert.Null(game.Area);
    }

    [Theory]
    [InlineData("{ spot = 99, item = 'coin', amount = 1, coins = 7 }", "coin")]   // no such spot
    [InlineData("{ spot = 5, item = 'ruby', amount = 1, coins = 7 }", "gem")]     // an item the client has no picture for: the spot's own
    [InlineData("{ spot = 0, item = 'ruby', coins = 7 }", "coin")]                 // neither: shown as coins
    [InlineData("{ coins = 7 }", "coin")]                                           // nothing but the coins
    public void A_reward_the_area_does_not_expect_still_updates_the_coins_and_breaks_nothing(string reward, string shown)
    {
        using var game = new PlayAreaClient();
        game.SkipTutorial();
        game.OpenPlayArea();

        game.Lua("require('Game.Net').Dispatch('reward', " + reward + ")");
        game.Engine.Steps(20, 0.05);
        Assert.Equal("7", Count(game, "coin"));
        foreach (string item in Items)
            Assert.Equal(item == shown, Float(game, item).isVisible);
        Assert.Empty(game.Client.Errors);
        game.Lua("require('Game.PlayArea').Tap(0) require('Game.PlayArea').Tap(nil) require('Game.PlayArea').Tap(9)");
        Assert.Equal(0, Helper.DrawLines.Instance.Count);
    }
}
