using Engine;

namespace Client.Tests.Resources;

public sealed class ResourcesManagerReleaseTests : IDisposable
{
    private readonly PackagedGame _game = new();

    public void Dispose() => _game.Dispose();

    private IResourcesManager Manager => _game.Manager;

    private HeadlessEngine Engine => _game.Engine;

    [Fact]
    public void Two_loads_of_one_sprite_make_two_records_and_release_queues_both_and_drops_the_key()
    {
        Manager.LoadSprite("K", PackagedGame.Icon, null);
        Manager.LoadSprite("K", PackagedGame.Icon, null);
        Assert.Equal(2, Manager.RecordsOf("K").Count);
        Assert.Equal(2, _game.References(PackagedGame.Icon, typeof(Sprite)));
        Manager.ReleaseUI("K", (int)ReleaseType.release);
        Engine.Step();
        Assert.Equal(2, Manager.QueuedReleaseCount);
        Assert.DoesNotContain("K", Manager.OwnerKeys);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(7)]
    public void Clear_and_any_number_but_one_keep_the_window_instances_under_the_key(int releaseType)
    {
        SceneObject? window = null;
        Manager.LoadUIPrefab("K", PackagedGame.Window, o => window = o);
        Manager.LoadSprite("K", PackagedGame.Icon, null);
        Manager.ReleaseUI("K", releaseType);
        Engine.Step();
        Assert.Equal(1, Manager.QueuedReleaseCount);
        Res kept = Assert.Single(Manager.RecordsOf("K"));
        Assert.Equal(ResType.ui, kept.type);
        Assert.Same(window, kept.obj);
    }

    [Fact]
    public void The_release_waits_for_the_end_of_the_frame_and_takes_loads_made_before_it()
    {
        Manager.ReleaseUI("K", 1);
        Manager.LoadSprite("K", PackagedGame.Icon, null);   // after the call, in the same frame
        Assert.Equal(0, Manager.QueuedReleaseCount);
        Engine.Step();
        Assert.Equal(1, Manager.QueuedReleaseCount);
        Manager.ReleaseUI("nobody", 1);
        Engine.Step();
        Assert.Equal(1, Manager.QueuedReleaseCount);
    }

    [Fact]
    public void Queued_records_wait_until_everything_was_released_once_then_go_one_a_frame_in_queue_order()
    {
        SceneObject? window = null, model = null;
        Manager.LoadUIPrefab("K", PackagedGame.Window, o => window = o);
        Manager.LoadModel("K", PackagedGame.Model, o => model = o);
        Manager.LoadSprite("K", PackagedGame.Icon, null);
        Manager.LoadTexture("Other", PackagedGame.Background, null);
        Manager.ReleaseUI("K", 1);
        Engine.Steps(5);
        Assert.Equal(3, Manager.QueuedReleaseCount);            // reverse load order: sprite, model, window
        Assert.False(window!.IsDestroyed);
        Assert.Equal(1, _game.References(PackagedGame.Icon, typeof(Sprite)));

        Manager.ReleaseAllRes();                                 // frees "Other" at once
        Assert.True(Manager.ReleaseAll);
        Assert.Empty(Manager.OwnerKeys);
        Assert.Equal(0, _game.References(PackagedGame.Background, typeof(Texture)));
        Assert.Equal(3, Manager.QueuedReleaseCount);

        Engine.Step();
        Assert.Equal(0, _game.References(PackagedGame.Icon, typeof(Sprite)));
        Assert.False(model!.IsDestroyed);
        Engine.Step();
        Assert.True(model.IsDestroyed);
        Assert.False(window.IsDestroyed);
        Assert.Equal(1, _game.References(PackagedGame.Window, typeof(Template)));
        Engine.Step();
        Assert.True(window.IsDestroyed);
        Assert.Equal(0, _game.References(PackagedGame.Window, typeof(Template)));
        Assert.Equal(0, Manager.QueuedReleaseCount);
    }

    [Fact]
    public void A_window_destroyed_by_the_scripts_is_skipped_but_its_reference_still_goes_back()
    {
        SceneObject? window = null;
        Manager.LoadUIPrefab("K", PackagedGame.Window, o => window = o);
        SceneObject.DestroyImmediate(window!);
        Manager.ReleaseAllRes();
        Assert.Equal(0, _game.References(PackagedGame.Window, typeof(Template)));
        Assert.DoesNotContain(Engine.Logs, l => l.Type >= LogType.Error);
    }

    [Fact]
    public void DebugRes_counts_every_record_of_a_key_but_lists_only_the_objects_that_still_exist()
    {
        SceneObject? window = null;
        Manager.LoadUIPrefab("K", PackagedGame.Window, o => window = o);
        Manager.LoadModel("K", PackagedGame.Model, null);
        Manager.LoadSprite("K", PackagedGame.Note, null);          // recorded empty
        Manager.LoadSprite("Icons", PackagedGame.Icon, null);
        SceneObject.DestroyImmediate(window!);
        Engine.Logs.Clear();
        Manager.DebugRes();
        string[] entries = Engine.Logs.Where(l => l.Type == LogType.Info).Select(l => l.Message).ToArray();
        Assert.Equal(["K     3\nmodel     Box", "Icons     1\nsprite     icon"], entries);
    }
}
