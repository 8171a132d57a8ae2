using System.Numerics;
using Engine;

namespace Client.Tests.Resources;

public sealed class ResourcesManagerParticleTests : IDisposable
{
    private readonly PackagedGame _game = new();
    private readonly SceneObject _parent = new("FX_Root");

    public void Dispose() => _game.Dispose();

    private IResourcesManager Manager => _game.Manager;

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_particle_effect_is_placed_under_its_parent_recorded_and_reports_its_stop_once(bool async, bool autoPlay)
    {
        var handed = new List<UiParticle?>();
        var stops = new List<UiParticle>();
        if (async) Manager.LoadParticleAsync("K", PackagedGame.Sparkle, _parent, autoPlay, handed.Add, stops.Add);
        else Manager.LoadParticle("K", PackagedGame.Sparkle, _parent, autoPlay, handed.Add, stops.Add);
        for (int i = 0; i < 100 && handed.Count == 0; i++) { Thread.Sleep(1); _game.Engine.Step(); }

        UiParticle particle = Assert.Single(handed)!;
        SceneObject instance = particle.SceneObject;
        Assert.Same(_parent, instance.Parent);
        Assert.Equal(new Vector2(5, 6), instance.RectTransform!.AnchoredPosition);
        Assert.Equal(autoPlay, instance.ActiveSelf);
        Assert.NotNull(particle.FirstSystem!.SceneObject.GetComponent<UiParticleStopForwarder>());
        Res res = Assert.Single(Manager.RecordsOf("K"));
        Assert.Equal(ResType.other, res.type);
        Assert.Same(instance, res.obj);

        if (!autoPlay) instance.SetActive(true);
        _game.Engine.Steps(20, 0.05);
        Assert.Equal([particle], stops);
    }

    [Fact]
    public void Without_a_stop_callback_an_effect_without_a_particle_component_hands_on_nothing()
    {
        var handed = new List<UiParticle?>();
        Manager.LoadParticle("K", PackagedGame.NoParticle, _parent, true, handed.Add);
        Assert.Equal([null], handed);
        Assert.Single(Manager.RecordsOf("K"));
    }

    [Theory]
    [InlineData(PackagedGame.NoParticle)]
    [InlineData(PackagedGame.NoSystems)]
    public void With_a_stop_callback_an_effect_that_cannot_report_a_stop_fails_and_stays_recorded_inactive(string path)
    {
        var handed = new List<UiParticle?>();
        Assert.Throws<InvalidOperationException>(() => Manager.LoadParticle("K", path, _parent, true, handed.Add, _ => { }));
        Assert.Empty(handed);
        Res res = Assert.Single(Manager.RecordsOf("K"));
        Assert.False(((SceneObject)res.obj!).ActiveSelf);
    }
}
