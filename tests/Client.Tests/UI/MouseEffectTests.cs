/*
 * Checks when MouseEffect shows burst and trail effects for pointer input, and how stopped effects
 * are pooled and shown again. Each test builds its own Scene, feeds it pointer frames or taps, and
 * then looks at the children of the root object and at the component's two queues. Copies are
 * recognised by the start of their name, "Burst" or "Trail". What a held pointer produces depends
 * on whether the engine runs as an editor, so the scene takes that as a parameter.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.UI;

public class MouseEffectTests
{
    /// <summary>A canvas with "FX_Root" at its lower-left corner, effect templates and the component on "GameOther".</summary>
    private sealed class Scene : IDisposable
    {
        public Scene(bool isEditor)
        {
            Engine = new HeadlessEngine(isEditor: isEditor);
            SceneObject canvas = UiTree.CanvasObject();
            Root = UiTree.Element(canvas, "FX_Root", 0, 0, 800, 600);
            var other = new SceneObject("GameOther");
            // Both templates are assigned before the first step, so the component's first frame
            // already has something to copy.
            Effect = other.AddComponent<MouseEffect>();
            Effect.clickEffect = Template("Burst", lifetime: 1f);
            Effect.trailEffect = Template("Trail", lifetime: 0.2f);
            Engine.Step();
        }

        public HeadlessEngine Engine { get; }
        public SceneObject Root { get; }
        public MouseEffect Effect { get; }

        /// <summary>
        /// Templates are inactive and lie outside the root, so they neither play nor enter the
        /// counts. The lifetimes matter to the pool test: bursts of 1 s pile up over quick taps,
        /// while trails of 0.2 s end in time to be shown again.
        /// </summary>
        private static SceneObject Template(string name, float lifetime)
        {
            var obj = new SceneObject(name);
            obj.SetActive(false);
            obj.AddComponent<RectTransform>();
            obj.AddComponent<UiParticle>();
            var system = obj.AddComponent<UiParticleSystem>();
            system.Duration = 0.05f;
            system.EmissionRate = 0f;
            system.Bursts = [new Vector2(0f, 3f)];
            system.StartLifetime = new Vector2(lifetime, lifetime);
            return obj;
        }

        /// <summary>
        /// Active copies only; one waiting in a pool is inactive and left out.
        /// </summary>
        public SceneObject[] Shown(string name) => Root.Children.Where(c => c.ActiveSelf && c.Name.StartsWith(name, StringComparison.Ordinal)).ToArray();

        /// <summary>
        /// Counts pooled copies as well as shown ones, so it tells reuse from instantiation: reuse
        /// leaves this number unchanged.
        /// </summary>
        public int Alive(string name) => Root.Children.Count(c => !c.IsDestroyed && c.Name.StartsWith(name, StringComparison.Ordinal));

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_tap_on_a_device_shows_one_burst_and_one_trail_at_the_pointer()
    {
        using var scene = new Scene(isEditor: false);
        scene.Engine.Pointer(120, 80, true);
        SceneObject burst = Assert.Single(scene.Shown("Burst"));
        Assert.Single(scene.Shown("Trail"));
        // The root starts at the canvas's lower-left corner, so pointer coordinates and anchored
        // position agree without an offset.
        Assert.Equal(new Vector2(120, 80), burst.RectTransform!.AnchoredPosition);
        Assert.Equal(Vector3.One, burst.Transform.LocalScale);
        Assert.NotNull(burst.GetComponent<UiParticleStopForwarder>());
        // Releasing at the same spot must add neither a burst nor a trail.
        scene.Engine.Pointer(120, 80, false);
        Assert.Single(scene.Shown("Burst"));
        Assert.Single(scene.Shown("Trail"));

        // Has to outlast the burst, the longer-lived of the two at 1 s.
        scene.Engine.Steps(90);   // both effects stop and wait in their pools
        Assert.Empty(scene.Shown("Burst"));
        // Bursts return to queue1 and trails to queue2.
        Assert.Equal((1, 1), (scene.Effect.queue1.Count, scene.Effect.queue2.Count));
    }

    /// <summary>
    /// In the editor the press frame gives two trails and each further held frame one more, so
    /// three frames make 2 + 1 + 1 = 4. On a device the press gives one and each move another: 10,
    /// 30, 50 makes 3.
    /// </summary>
    [Theory]
    // frames of (pointer x, button down) after the idle frame; expected bursts and trails shown
    [InlineData(false, new[] { 10f, 10f, 10f }, 1, 1)]              // held still: only the first frame
    [InlineData(false, new[] { 10f, 30f, 50f }, 1, 3)]              // a drag: a trail each move
    [InlineData(true, new[] { 10f }, 1, 2)]                         // editor: trail, burst, then trail while held
    [InlineData(true, new[] { 10f, 10f, 10f }, 1, 4)]               // editor: a trail every held frame
    public void Trails_follow_the_pointer_by_platform(bool isEditor, float[] heldAt, int bursts, int trails)
    {
        using var scene = new Scene(isEditor);
        // The run must stay shorter than the 0.2 s trail lifetime, or early trails would be gone
        // before they are counted.
        foreach (float x in heldAt) scene.Engine.Pointer(x, 100, true);
        Assert.Equal(bursts, scene.Shown("Burst").Length);
        Assert.Equal(trails, scene.Shown("Trail").Length);
    }

    [Fact]
    public void Stopped_effects_wait_in_bounded_pools_and_are_reused()
    {
        using var scene = new Scene(isEditor: false);
        for (int i = 0; i < 11; i++) scene.Engine.Tap(10 * i, 50);   // 11 bursts alive at once
        Assert.Equal(11, scene.Shown("Burst").Length);
        scene.Engine.Steps(120);
        Assert.Equal(10, scene.Effect.queue1.Count);   // the eleventh to stop found a full pool
        Assert.Equal(10, scene.Alive("Burst"));
        // Short trails stopped between the taps and were shown again: fewer than 11 were ever made.
        Assert.Equal(scene.Alive("Trail"), scene.Effect.queue2.Count);
        Assert.InRange(scene.Effect.queue2.Count, 1, 10);

        scene.Engine.Tap(400, 300);
        Assert.Equal(10, scene.Alive("Burst"));         // taken from the pool, not instantiated
        // Ten were waiting and one was taken out, which leaves nine.
        Assert.Equal(9, scene.Effect.queue1.Count);
        SceneObject reused = Assert.Single(scene.Shown("Burst"));
        // A reused burst must move to the new tap and not reappear where it was last shown.
        Assert.Equal(new Vector2(400, 300), reused.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void Switched_off_through_the_ui_service_it_shows_nothing()
    {
        using var scene = new Scene(isEditor: false);
        new ToUIExtension().ControlMouseEffect(false);
        Assert.False(scene.Effect.Enabled);
        scene.Engine.Tap(50, 50);
        Assert.Empty(scene.Shown("Burst"));
        // A second service object switches the effect back on, so the state lives in the
        // component's Enabled and not in the service.
        new ToUIExtension().ControlMouseEffect(true);
        scene.Engine.Tap(50, 50);
        Assert.Single(scene.Shown("Burst"));
    }

    [Fact]
    public void Without_a_root_to_show_under_it_warns_once_and_shows_nothing()
    {
        using var scene = new Scene(isEditor: false);
        // Cleared after the scene's first step, so the component has to notice the missing root
        // when a tap arrives.
        scene.Effect.parent = null;
        scene.Engine.Tap(50, 50);
        scene.Engine.Tap(60, 50);
        Assert.Single(scene.Engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("'FX_Root'"));
        // Alive also counts inactive copies, so one made under the root but left hidden would fail
        // here.
        Assert.Equal(0, scene.Alive("Burst"));
    }
}
