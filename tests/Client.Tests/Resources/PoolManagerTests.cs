using System.Numerics;
using Engine;

namespace Client.Tests.Resources;

public sealed class PoolManagerTests : IDisposable
{
    private const string Path = PackagedGame.Window;
    private readonly PackagedGame _game = new();

    public void Dispose() => _game.Dispose();

    private static PoolManager Pools => PoolManager.Instance;

    private HeadlessEngine Engine => _game.Engine;

    public static TheoryData<PoolInflationType, int, int, int[]> Growth => new()
    {
        // type, size, idle after creation, idle after each pop
        { PoolInflationType.DOUBLE, 5, 6, [5, 4, 3, 2, 1, 6] },       // the sixth pop makes 1 + 5 copies first
        { PoolInflationType.DOUBLE, 0, 2, [1, 2, 1, 4] },             // in use 1 -> 2 copies; in use 3 -> 4 copies
        { PoolInflationType.INCREMENT, 2, 3, [2, 1, 1, 1] },          // each pop at one idle makes exactly one copy
        { PoolInflationType.INCREMENT, 0, 2, [1, 1, 1] },             // size 0 still makes one copy
        { PoolInflationType.INCREMENT, -3, 2, [1, 1] },
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void A_pool_never_runs_dry_and_grows_by_its_inflation_type(PoolInflationType type, int size, int idle, int[] idleAfterPops)
    {
        Assert.True(Pools.InitPool(Path, size, type));
        Pool pool = Pools.GetPool(Path)!;
        Assert.Equal(idle, pool.IdleCount);
        var taken = new HashSet<SceneObject>();
        foreach (int expected in idleAfterPops)
        {
            SceneObject obj = Pools.GetObjectFromPool(Path)!;
            Assert.True(taken.Add(obj));
            Assert.Equal(expected, pool.IdleCount);
        }
        Assert.Equal(idleAfterPops.Length, pool.InUse);
        Assert.Equal(pool.IdleCount + idleAfterPops.Length, pool.Holder.ChildCount);   // taken objects stay under the holder
    }

    [Fact]
    public void A_manager_whose_holder_was_destroyed_gives_way_to_a_new_one()
    {
        Pools.InitPool(Path, 1);
        PoolManager old = Pools;
        old.Root.Destroy();
        Engine.Step();

        Assert.NotSame(old, Pools);
        Assert.False(Pools.Root.IsDestroyed);
        Assert.True(Pools.InitPool(Path, 1));
        Assert.NotNull(Pools.GetObjectFromPool(Path));
    }

    [Fact]
    public void Pooled_objects_carry_the_path_as_their_name_and_wait_inactive_under_the_pool_holder()
    {
        Pools.InitPool(Path, 2);
        SceneObject root = Pools.Root;
        Assert.Equal("PoolManager", root.Name);
        Assert.False(root.ActiveSelf);
        Assert.Same(Engine.Runtime.PersistentScene, root.Scene);
        SceneObject holder = Pools.GetPool(Path)!.Holder;
        Assert.Equal("Pool: " + Path, holder.Name);
        Assert.Same(root, holder.Parent);
        Assert.All(holder.Children, c => { Assert.Equal(Path, c.Name); Assert.False(c.ActiveSelf); });

        SceneObject shown = Pools.GetObjectFromPool(Path)!;
        SceneObject hidden = Pools.GetObjectFromPool(Path, autoActive: false)!;
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.Same(holder, shown.Parent);       // stays invisible until the caller moves it
        Assert.False(shown.ActiveInHierarchy);
        Assert.Equal(Path, shown.Name);
    }

    [Fact]
    public void Giving_back_checks_the_name_and_ignores_an_object_that_is_already_idle()
    {
        Pools.InitPool(Path, 3);
        Pool pool = Pools.GetPool(Path)!;
        SceneObject a = Pools.GetObjectFromPool(Path)!, b = Pools.GetObjectFromPool(Path)!;
        a.SetParent(null);
        Assert.True(Pools.Collect(a));
        Assert.True(Pools.Collect(a));            // idle already: accepted, nothing changes
        Assert.Equal(1, pool.InUse);
        Assert.Equal(3, pool.IdleCount);
        Assert.Same(pool.Holder, a.Parent);
        Assert.False(a.ActiveSelf);

        b.Name = "renamed";
        Assert.False(Pools.Collect(b));
        Assert.Equal("renamed", b.Name);
        Assert.Equal(3, pool.IdleCount);

        // A stranger given back under the pool's name is taken and counts below zero.
        var stranger = new SceneObject(Path);
        Assert.True(Pools.Collect(stranger));
        Assert.True(Pools.Collect(new SceneObject(Path)));
        Assert.Equal(-1, pool.InUse);
    }

    [Fact]
    public void Giving_back_by_node_resets_scale_hides_and_detaches_first()
    {
        Pools.InitPool(Path, 1);
        SceneObject obj = Pools.GetObjectFromPool(Path)!;
        var panel = new SceneObject("Panel");
        obj.SetParent(panel);
        obj.Transform.LocalScale = new Vector3(2, 3, 4);
        Assert.True(Pools.Collect(obj.Transform));
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.False(obj.ActiveSelf);
        Assert.Same(Pools.GetPool(Path)!.Holder, obj.Parent);

        var loose = new SceneObject("Loose");
        loose.SetParent(panel);
        Assert.False(Pools.Collect(loose.Transform));
        Assert.Null(loose.Parent);
        Assert.False(loose.ActiveSelf);
    }

    [Fact]
    public void Absent_or_destroyed_objects_cannot_be_given_back()
    {
        var gone = new SceneObject("Gone");
        SceneObject.DestroyImmediate(gone);
        Assert.Contains("scene object to collect must not be null", Assert.Throws<ArgumentNullException>(() => Pools.Collect((SceneObject)null!)).Message);
        Assert.Throws<ArgumentNullException>(() => Pools.Collect(gone));
        Assert.Contains("node to collect must not be null", Assert.Throws<ArgumentNullException>(() => Pools.Collect((Transform)null!)).Message);
    }

    [Fact]
    public void Without_a_pool_a_take_gives_nothing_unless_it_may_create_one()
    {
        var delivered = new List<SceneObject>();
        Assert.Null(Pools.GetObjectFromPool(Path, true, 0, delivered.Add));
        Pools.GetObjectFromPoolAsync(Path, true, 0, delivered.Add);
        Engine.Steps(3);
        Assert.Empty(delivered);
        Assert.False(Pools.IsPoolExist(Path));

        SceneObject made = Pools.GetObjectFromPool(Path, true, 3, delivered.Add)!;
        Assert.Equal([made], delivered);
        Assert.Equal(3, Pools.GetPool(Path)!.IdleCount);        // 1 + 3 made, one taken
    }

    [Fact]
    public void A_missing_template_is_logged_and_makes_no_pool()
    {
        const string missing = "Assets/Art/UI/Prefabs/Missing.json";
        Assert.True(Pools.InitPool(missing, 2));
        Assert.True(Pools.InitPool(PackagedGame.Icon, 2));          // not a template
        Assert.Contains(Engine.Logs, l => l.Type == LogType.Error && l.Message == "InitPoo-l failed, cause cannot find prefab :" + missing);
        Assert.Contains(Engine.Logs, l => l.Type == LogType.Error && l.Message == "InitPoo-l failed, cause cannot find prefab :" + PackagedGame.Icon);

        int finished = 0;
        Pools.InitPoolAsync(missing, 2, () => finished++);
        Pools.InitPoolAsync(PackagedGame.Icon, 2, () => finished++);
        StepUntil(() => Engine.Logs.Any(l => l.Message == "InitPool failed, cause cannot find prefab :" + PackagedGame.Icon));
        Assert.Contains(Engine.Logs, l => l.Type == LogType.Error && l.Message == "InitPool failed, cause cannot find prefab :" + missing);
        Assert.Equal(0, finished);
        Assert.False(Pools.IsPoolExist(missing));
        Assert.Null(Pools.GetObjectFromPool(missing));
    }

    [Fact]
    public void An_asynchronous_pool_ignores_a_second_request_while_it_loads_and_serves_at_once_when_it_exists()
    {
        var calls = new List<string>();
        Pools.InitPoolAsync(PackagedGame.Model, 2, () => calls.Add("first"));
        Pools.InitPoolAsync(PackagedGame.Model, 2, () => calls.Add("second"));    // lost: the load is running
        var delivered = new List<SceneObject>();
        Pools.GetObjectFromPoolAsync(PackagedGame.Model, true, 2, delivered.Add); // lost as well
        StepUntil(() => calls.Count > 0);
        Assert.Equal(["first"], calls);
        Assert.Empty(delivered);
        Assert.Equal(3, Pools.GetPool(PackagedGame.Model)!.IdleCount);

        Pools.InitPoolAsync(PackagedGame.Model, 2, () => calls.Add("existing"));
        Assert.Equal(["first", "existing"], calls);
        Pools.GetObjectFromPoolAsync(PackagedGame.Model, false, 0, delivered.Add);
        Assert.Single(delivered);
    }

    [Fact]
    public void An_asynchronous_take_creates_the_pool_and_delivers_from_it()
    {
        var delivered = new List<SceneObject>();
        Pools.GetObjectFromPoolAsync(Path, true, 2, delivered.Add);
        StepUntil(() => delivered.Count > 0);
        SceneObject obj = Assert.Single(delivered);
        Assert.Equal(Path, obj.Name);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(2, Pools.GetPool(Path)!.IdleCount);
    }

    [Fact]
    public void Clearing_destroys_the_idle_objects_and_forgets_every_pool()
    {
        Pools.InitPool(Path, 2);
        Pools.InitPool(PackagedGame.Model, 1);
        SceneObject taken = Pools.GetObjectFromPool(Path)!;
        taken.SetParent(null);
        SceneObject holder = Pools.GetPool(Path)!.Holder;
        Pools.ClearPool();
        Engine.Step();
        Assert.True(holder.IsDestroyed);
        Assert.False(Pools.IsPoolExist(Path));
        Assert.False(Pools.IsPoolExist(PackagedGame.Model));
        Assert.False(taken.IsDestroyed);
        Assert.False(Pools.Collect(taken));
    }

    [Fact]
    public void Dispose_retires_the_manager_the_next_use_makes_a_new_one_and_the_template_stays_held()
    {
        PoolManager first = Pools;
        first.InitPool(Path, 1);
        Assert.Equal(1, _game.References(Path, typeof(Template)));
        first.Dispose();
        Assert.NotSame(first, Pools);
        Assert.False(first.Root.IsDestroyed);
        Assert.False(Pools.IsPoolExist(Path));
        Assert.Equal(1, _game.References(Path, typeof(Template)));
    }

    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++)
        {
            Thread.Sleep(1);
            Engine.Step();
        }
        Assert.True(done());
    }
}
