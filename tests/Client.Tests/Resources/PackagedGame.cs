using Assets;
using Assets.Tests;
using Engine;

namespace Client.Tests.Resources;

/// <summary>
/// A small game built by the bundler into an installed copy, a headless engine loading from the package
/// over it, and the boot object carrying the resource manager.
/// </summary>
public sealed class PackagedGame : IDisposable
{
    public const string Window = "Assets/Art/UI/Prefabs/Window.json";
    public const string Model = "Assets/Art/Models/Box.json";
    public const string Icon = "Assets/Art/UI/Sprites/icon.png";
    public const string Background = "Assets/Art/UI/Textures/bg.png";
    public const string Click = "Assets/Art/Sounds/click.wav";
    public const string Note = "Assets/Art/Text/note.txt";
    public const string Clip = "Assets/Art/Anims/pulse.anim";
    public const string Controller = "Assets/Art/Anims/button.controller";
    public const string Glow = "Assets/Art/Materials/glow.mat";
    public const string Sparkle = "Assets/Art/Fx/Sparkle.json";
    public const string NoParticle = "Assets/Art/Fx/Plain.json";
    public const string NoSystems = "Assets/Art/Fx/Empty.json";

    private readonly GameFolder _game = new();

    public PackagedGame(int luaFiles = 2, Action<GameFolder>? extra = null)
    {
        _game.Add(Window, """{ "name": "Window", "components": [ { "type": "RectTransform" } ], "children": [ { "name": "Body" } ] }""")
            .Add(Model, """{ "name": "Box", "active": false }""")
            .Add(Icon, TestMedia.Png(4, 4, Color.Red))
            .Add(Background, TestMedia.Png(8, 2, Color.Blue))
            .Add(Click, TestMedia.Wav([0, 100, -100, 0], 1, 8000))
            .Add(Note, "plain text")
            .Add(Clip, """{ "length": 0.5, "loop": true }""")
            .Add(Controller, """{ "clips": [ { "name": "idle", "length": 1 } ] }""")
            .Add(Glow, """{ "color": "#FFCC00FF", "additive": true }""")
            .Add(Sparkle, """
                { "name": "Sparkle", "components": [ { "type": "RectTransform", "anchoredPosition": [5, 6] }, { "type": "UiParticle" } ],
                  "children": [ { "name": "Burst", "components": [ { "type": "RectTransform" },
                      { "type": "UiParticleSystem", "emissionRate": 0, "duration": 0.1, "bursts": [[0, 3]], "startLifetime": [0.1, 0.1] } ] } ] }
                """)
            .Add(NoParticle, """{ "name": "Plain", "children": [ { "name": "Child" } ] }""")
            .Add(NoSystems, """{ "name": "Empty", "components": [ { "type": "UiParticle" } ] }""");
        for (int i = 0; i < luaFiles; i++) _game.Add("Assets/Art/_Lua/Game/M" + i.ToString("D3") + ".lua", "return " + i);
        extra?.Invoke(_game);
        _game.Build();
        Package = new AssetPackage(_game.Settings(unloadDelayFrames: 2));
        Engine = new HeadlessEngine(assets: Package);
        Assert.Equal(OperationStatus.Success, Package.Initialize(VerifyMode.Hash).Status);
        Manager = new SceneObject("GameEnter").AddComponent<IResourcesManager>();
        Engine.Step(0);
    }

    public AssetPackage Package { get; }
    public HeadlessEngine Engine { get; }
    public IResourcesManager Manager { get; }

    /// <summary>References on the shared handle of a path and kind, counted without adding one.</summary>
    public int References(string path, Type kind)
    {
        AssetHandle? probe = Package.Load(path, kind);
        Assert.NotNull(probe);
        int count = probe.ReferenceCount - 1;
        probe.Release();
        return count;
    }

    public void Dispose()
    {
        PoolManager.Instance.Dispose();
        Package.Dispose();
        Engine.Dispose();
        _game.Dispose();
    }
}
