using Engine;

namespace Engine.Tests.Core;

public class SceneTests
{
    private static readonly Dictionary<string, string> Documents = new()
    {
        ["Init"] = """[ { "name": "Boot" }, { "name": "City", "children": [ { "name": "Cameras", "children": [ { "name": "LineCamera", "tag": "Line" } ] } ] } ]""",
        ["Game"] = """{ "name": "GameRoot" }""",
        ["Broken"] = """{ "name": "X", "components": [ { "type": "Nope" } ] }""",
        ["Truncated"] = "[{\"name\":\"x\"",
        ["TooDeep"] = "[" + new string('[', 70) + new string(']', 70) + "]",
        ["DeepRoot"] = "[" + string.Concat(Enumerable.Repeat("{\"name\":\"n\",\"children\":[", 40)) + string.Concat(Enumerable.Repeat("]}", 40)) + "]",
    };

    private static HeadlessEngine Engine() => new(name => Documents.GetValueOrDefault(name));

    [Fact]
    public void Loading_a_scene_replaces_the_loaded_ones_keeps_persistent_objects_and_notifies()
    {
        using var engine = Engine();
        var loaded = new List<string>();
        Scenes.Loaded += (scene, mode) => loaded.Add(scene.Name + ":" + mode);
        var survivor = new SceneObject("Survivor");
        SceneObject.KeepAcrossLoads(survivor);
        var doomed = new SceneObject("Doomed");

        Operation op = Scenes.LoadAsync("Init");
        Assert.False(op.IsDone);
        engine.Step();
        Assert.True(op.Succeeded);
        Assert.Equal("Init", Scenes.ActiveScene.Name);
        Assert.True(doomed.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.NotNull(SceneObject.Find("City/Cameras/LineCamera"));
        Assert.Same(SceneObject.Find("City/Cameras/LineCamera"), SceneObject.Find("LineCamera"));
        Assert.Same(SceneObject.Find("LineCamera"), SceneObject.FindWithTag("Line"));
        Assert.Null(SceneObject.Find("City/LineCamera"));

        Scenes.LoadAsync("Game");
        engine.Step();
        Assert.Null(SceneObject.Find("Boot"));
        Assert.NotNull(SceneObject.Find("GameRoot"));
        Assert.Same(survivor, SceneObject.Find("Survivor"));
        Assert.Equal(["Init:Single", "Game:Single"], loaded);
    }

    [Theory]
    [InlineData("Broken", "unknown component type 'Nope'")]
    [InlineData("Missing", "no such scene")]
    [InlineData("Truncated", "is not valid JSON")]
    [InlineData("TooDeep", "is not valid JSON")]
    [InlineData("DeepRoot", "is not valid JSON")]
    public void A_scene_that_cannot_load_fails_its_operation_and_leaves_the_current_scene(string name, string reason)
    {
        using var engine = Engine();
        Scenes.LoadAsync("Game");
        engine.Step();
        var current = Scenes.ActiveScene;
        var keep = new SceneObject("Keep");
        Operation op = Scenes.LoadAsync(name);
        engine.Step();
        Assert.True(op.IsDone);
        Assert.Contains(reason, op.Error);
        Assert.False(keep.IsDestroyed);
        Assert.Same(current, Scenes.ActiveScene);
        Assert.NotNull(SceneObject.Find("GameRoot"));
        Assert.Contains(engine.Logs, l => l.Type == LogType.Error && l.Message.Contains(reason));
    }

    [Fact]
    public void Find_sees_only_active_objects_and_find_child_sees_all()
    {
        using var engine = Engine();
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden");
        hidden.SetParent(root);
        hidden.SetActive(false);
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("Root/Hidden"));
        Assert.Same(hidden, root.FindChild("Hidden"));
        Assert.Same(root, hidden.FindChild(".."));
    }

    [Fact]
    public void Preferences_survive_a_new_runtime_on_the_same_folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new EngineRuntime(new EngineOptions { PersistentDataPath = folder, Clock = new FakeClock() }))
            {
                Preferences.SetString("hv", "值");
                Preferences.SetInt("n", 42);
            }
            using (new EngineRuntime(new EngineOptions { PersistentDataPath = folder, Clock = new FakeClock() }))
            {
                Assert.Equal("值", Preferences.GetString("hv"));
                Assert.Equal(42, Preferences.GetInt("n"));
                Assert.Equal(7, Preferences.GetInt("absent", 7));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
