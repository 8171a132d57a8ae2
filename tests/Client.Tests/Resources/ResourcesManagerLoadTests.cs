using Engine;

namespace Client.Tests.Resources;

public sealed class ResourcesManagerLoadTests : IDisposable
{
    private readonly PackagedGame _game = new();

    public void Dispose() => _game.Dispose();

    private IResourcesManager Manager => _game.Manager;

    public delegate void Load(IResourcesManager manager, bool async, string key, Action<object?> done);

    public static TheoryData<string, string, Type, ResType, Type> Rows => new()
    {
        // load, path, kind the package loads, recorded as, type handed on
        { "ui", PackagedGame.Window, typeof(Template), ResType.ui, typeof(SceneObject) },
        { "model", PackagedGame.Model, typeof(Template), ResType.model, typeof(SceneObject) },
        { "sprite", PackagedGame.Icon, typeof(Sprite), ResType.sprite, typeof(Sprite) },
        { "texture", PackagedGame.Background, typeof(Texture), ResType.texture, typeof(Texture2D) },
        { "audio", PackagedGame.Click, typeof(AudioClip), ResType.other, typeof(AudioClip) },
        { "clip", PackagedGame.Clip, typeof(AnimationClip), ResType.other, typeof(AnimationClip) },
        { "controller", PackagedGame.Controller, typeof(AnimatorController), ResType.other, typeof(AnimatorController) },
    };

    private static void Run(IResourcesManager m, string load, bool async, string key, string path, Action<object?> done)
    {
        switch (load, async)
        {
            case ("ui", false): m.LoadUIPrefab(key, path, done); break;
            case ("ui", true): m.LoadUIPrefabAsync(key, path, done); break;
            case ("model", false): m.LoadModel(key, path, done); break;
            case ("model", true): m.LoadModelAsync(key, path, done); break;
            case ("sprite", false): m.LoadSprite(key, path, done); break;
            case ("sprite", true): m.LoadSpriteAsync(key, path, done); break;
            case ("texture", false): m.LoadTexture(key, path, done); break;
            case ("texture", true): m.LoadTextureAsync(key, path, done); break;
            case ("audio", false): m.LoadAudioClip(key, path, done); break;
            case ("audio", true): m.LoadAudioClipAsync(key, path, done); break;
            case ("clip", false): m.LoadAnimClip(key, path, done); break;
            case ("clip", true): m.LoadAnimClipAsync(key, path, done); break;
            case ("controller", false): m.LoadAnimController(key, path, done); break;
            case ("controller", true): m.LoadAnimControllerAsync(key, path, done); break;
        }
    }

    private void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++)
        {
            Thread.Sleep(1);
            _game.Engine.Step();
        }
        Assert.True(done());
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_typed_load_records_what_it_hands_on_under_the_owner_key_with_one_reference(string load, string path, Type kind, ResType recorded, Type handed)
    {
        foreach (bool async in new[] { false, true })
        {
            string key = "Win" + async;
            var got = new List<object?>();
            Run(Manager, load, async, key, path, got.Add);
            if (async) StepUntil(() => got.Count == 1);
            object value = Assert.Single(got)!;
            Assert.IsType(handed, value);
            Res res = Assert.Single(Manager.RecordsOf(key));
            Assert.Equal(recorded, res.type);
            Assert.Same(value, res.obj);
            Assert.Equal(path, res.request.Path);
            if (value is SceneObject obj)
            {
                Assert.Null(obj.Parent);                                  // at the scene root
                Assert.Equal(load != "model", obj.ActiveSelf);            // the model template is inactive
            }
        }
        Assert.Equal(2, _game.References(path, kind));
    }

    [Fact]
    public void An_asset_of_another_kind_is_recorded_empty_and_handed_on_as_nothing()
    {
        var got = new List<object?>();
        Manager.LoadSprite("K", PackagedGame.Note, got.Add);
        Assert.Equal([null], got);
        Res res = Assert.Single(Manager.RecordsOf("K"));
        Assert.Null(res.obj);
        Assert.Equal(ResType.sprite, res.type);
    }

    [Fact]
    public void A_path_outside_the_manifest_fails_the_synchronous_load_and_is_silent_for_the_asynchronous_one()
    {
        var got = new List<object?>();
        Assert.Throws<InvalidOperationException>(() => Manager.LoadSprite("K", "Assets/Art/missing.png", got.Add));
        Assert.Throws<InvalidOperationException>(() => Manager.LoadUIPrefab("K", "Assets/Art/missing.json", got.Add));
        Manager.LoadSpriteAsync("K", "Assets/Art/missing.png", got.Add);
        Manager.LoadTextureAsync("K", "Assets/Art/missing.png", got.Add);
        _game.Engine.Steps(5);
        Assert.Empty(got);
        Assert.Empty(Manager.OwnerKeys);
        Assert.Contains(_game.Engine.Logs, l => l.Type == LogType.Error && l.Message.Contains("Assets/Art/missing.png"));
    }

    [Fact]
    public void A_template_that_does_not_load_as_one_is_not_instantiated_recorded_or_held()
    {
        Assert.Throws<InvalidOperationException>(() => Manager.LoadUIPrefab("K", PackagedGame.Note, _ => { }));
        Assert.Empty(Manager.OwnerKeys);
        Assert.Equal(0, _game.References(PackagedGame.Note, typeof(Template)));
    }

    [Fact]
    public void Materials_are_handed_on_and_not_recorded()
    {
        var got = new List<Material?>();
        Manager.LoadMaterial(PackagedGame.Glow, got.Add);
        Manager.LoadMaterialAsync(PackagedGame.Glow, got.Add);
        Assert.Equal(2, got.Count);
        Assert.True(got[0]!.Additive);
        Assert.Same(got[0], got[1]);
        Assert.Empty(Manager.OwnerKeys);
        Manager.ReleaseAllRes();
        Assert.Equal(2, _game.References(PackagedGame.Glow, typeof(Material)));
    }

    [Fact]
    public void Host_side_loads_record_nothing_and_can_hand_on_a_copy()
    {
        var got = new List<SceneObject?>();
        Manager.LoadAssetForCSharp<Template>(PackagedGame.Window, t => got.Add(t?.Instantiate()));
        Manager.LoadAssetForCSharp<SceneObject>(PackagedGame.Window, got.Add, needInst: true);
        Assert.Equal(2, got.Count);
        Assert.All(got, o => Assert.Equal("Window", o!.Name));
        Assert.Empty(Manager.OwnerKeys);
    }
}
