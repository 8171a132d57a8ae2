using System.Collections;
using Engine;

namespace Client.Tests.Resources;

public sealed class ResourcesManagerCodeTests
{
    public static TheoryData<int, int[]> Batches => new()
    {
        // code assets, assets loaded when each step has run (the last step calls onFinish)
        { 0, [0, 0] },
        { 1, [1, 1, 1] },
        { 250, [1, 101, 201, 250, 250] },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void Code_loads_pause_a_frame_after_the_1st_101st_201st_asset_and_after_the_last(int files, int[] loadedPerStep)
    {
        using var game = new PackagedGame(luaFiles: files);
        IResourcesManager manager = game.Manager;
        Assert.Equal(files, manager.GetLuaCodeNumber());
        var loaded = new List<LuaCode>();
        int finishedAtStep = -1;
        var steps = new List<int>();
        IEnumerator routine = manager.LoadLuaCode(loaded.Add, () => finishedAtStep = steps.Count);
        manager.StartRoutine(routine);
        steps.Add(loaded.Count);
        for (int i = 1; i < loadedPerStep.Length + 2; i++)
        {
            game.Engine.Step();
            if (finishedAtStep < 0) steps.Add(loaded.Count);
        }
        Assert.Equal(loadedPerStep.Length - 1, finishedAtStep);
        Assert.Equal(loadedPerStep[..^1], steps.Take(loadedPerStep.Length - 1));
        Assert.Equal(files, loaded.Count);
        Assert.All(loaded, c => Assert.Contains("/_Lua/", c.luaKey));
        Assert.Equal(loaded.Select(c => c.luaKey).Order(StringComparer.Ordinal), loaded.Select(c => c.luaKey));
        if (files > 0) Assert.Equal("return 0", loaded[0].luaCode.Text);
    }

    [Fact]
    public void Releasing_the_code_gives_every_reference_back_once()
    {
        using var game = new PackagedGame(luaFiles: 3);
        IResourcesManager manager = game.Manager;
        manager.GetLuaCodeNumber();
        manager.StartRoutine(manager.LoadLuaCode(_ => { }, () => { }));
        game.Engine.Steps(4);
        const string first = "Assets/Art/_Lua/Game/M000.lua";
        Assert.Equal(1, game.References(first, typeof(TextAsset)));
        manager.ReleaseLuaCode();
        Assert.Equal(0, game.References(first, typeof(TextAsset)));
        manager.ReleaseLuaCode();
        Assert.DoesNotContain(game.Engine.Logs, l => l.Type >= LogType.Error);
    }

    [Fact]
    public void Both_callbacks_are_required()
    {
        using var game = new PackagedGame(luaFiles: 0);
        Assert.Throws<ArgumentNullException>(() => game.Manager.LoadLuaCode(null!, () => { }));
        Assert.Throws<ArgumentNullException>(() => game.Manager.LoadLuaCode(_ => { }, null!));
    }
}
