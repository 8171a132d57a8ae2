using System.Numerics;
using Engine;

namespace Engine.Tests.UI.Particles;

public class UiParticleTests
{
    // An effect: the particle component on the root, a short system first and a long one under it.
    private const string Effect = """
        {
          "name": "Sparkle",
          "components": [ { "type": "RectTransform" }, { "type": "UiParticle" } ],
          "children": [
            { "name": "Short", "components": [
                { "type": "RectTransform" },
                { "type": "UiParticleSystem", "emissionRate": 0, "duration": 0.125, "bursts": [[0, 4]], "startLifetime": [0.25, 0.25], "seed": 3 } ] },
            { "name": "Long", "components": [
                { "type": "RectTransform" },
                { "type": "UiParticleSystem", "emissionRate": 0, "duration": 0.125, "bursts": [[0, 2]], "startLifetime": [1, 1], "seed": 4 } ] }
          ]
        }
        """;

    private static (HeadlessEngine Engine, SceneObject Instance) Instantiate()
    {
        var engine = new HeadlessEngine();
        Canvas canvas = UiTree.Canvas();
        SceneObject instance = Template.Parse("sparkle.json", Effect).Instantiate(canvas.SceneObject);
        instance.SetActive(false);
        return (engine, instance);
    }

    [Fact]
    public void The_component_is_found_on_the_object_or_below_and_lists_its_systems_in_hierarchy_order_even_while_inactive()
    {
        var (engine, instance) = Instantiate();
        using (engine)
        {
            var outer = new SceneObject("Outer");
            instance.SetParent(outer);
            UiParticle? found = UiParticle.Find(outer);
            Assert.NotNull(found);
            Assert.Same(instance, found.SceneObject);
            Assert.Equal(["Short", "Long"], found.ParticleSystems.Select(s => s.SceneObject.Name));
            Assert.Null(UiParticle.Find(new SceneObject("Plain")));
        }
    }

    public static TheoryData<bool, int> ForwarderCases => new() { { false, 0 }, { true, 1 } };

    [Theory]
    [MemberData(nameof(ForwarderCases))]
    public void The_stop_callback_runs_once_with_the_component_when_the_first_system_stops_and_only_through_the_forwarder(bool forwarder, int expected)
    {
        var (engine, instance) = Instantiate();
        using (engine)
        {
            UiParticle particle = UiParticle.Find(instance)!;
            var calls = new List<UiParticle>();
            particle.StopCallback = calls.Add;
            if (forwarder) Assert.Same(particle.FirstSystem!.SceneObject, particle.AddStopForwarder()!.SceneObject);
            instance.SetActive(true);
            engine.Step(0);
            engine.Steps(3, 0.125);      // born in the first frame, the short system's particles die two frames later
            Assert.False(particle.ParticleSystems[0].IsPlaying);
            Assert.True(particle.ParticleSystems[1].IsPlaying);
            Assert.Equal(expected, calls.Count);
            engine.Steps(10, 0.125);     // the long system stopping does not call again
            Assert.False(particle.IsPlaying);
            Assert.Equal(expected, calls.Count);
            Assert.All(calls, c => Assert.Same(particle, c));
        }
    }

    [Fact]
    public void Adding_the_forwarder_twice_keeps_one_and_an_effect_without_systems_gets_none()
    {
        var (engine, instance) = Instantiate();
        using (engine)
        {
            UiParticle particle = UiParticle.Find(instance)!;
            particle.AddStopForwarder();
            particle.AddStopForwarder();
            Assert.Single(particle.FirstSystem!.SceneObject.GetComponents<UiParticleStopForwarder>());

            var bare = new SceneObject("Bare").AddComponent<UiParticle>();
            Assert.Empty(bare.ParticleSystems);
            Assert.Null(bare.AddStopForwarder());
        }
    }

    [Fact]
    public void A_throwing_stop_callback_is_logged_and_the_effect_goes_on()
    {
        var (engine, instance) = Instantiate();
        using (engine)
        {
            UiParticle particle = UiParticle.Find(instance)!;
            particle.StopCallback = _ => throw new InvalidOperationException("callback failed");
            particle.AddStopForwarder();
            instance.SetActive(true);
            engine.Step(0);
            engine.Steps(12, 0.125);
            Assert.Contains(engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("callback failed"));
            Assert.False(particle.IsPlaying);
        }
    }

    [Fact]
    public void A_copy_of_an_effect_has_its_own_systems()
    {
        var (engine, instance) = Instantiate();
        using (engine)
        {
            SceneObject copy = SceneObject.Instantiate(instance);
            UiParticle a = UiParticle.Find(instance)!, b = UiParticle.Find(copy)!;
            Assert.NotSame(a.FirstSystem, b.FirstSystem);
            Assert.Same(copy, b.FirstSystem!.SceneObject.Parent);
            Assert.Equal(new Vector2(0, 4), b.FirstSystem.Bursts[0]);
        }
    }
}
