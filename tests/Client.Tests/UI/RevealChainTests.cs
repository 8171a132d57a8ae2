/*
 * Checks effects that run along the items of a list, AwakePlayAni.Show and AwakeAlphaAnime.Alpha,
 * which act on the item after their own and are also affected when the list is switched off, and
 * the camera shake of CameraAnimationManager. PlayChain and AlphaChain build the two hierarchies;
 * Shown and Infos turn the outcome into values to compare. Alpha takes the next item's second
 * child, so the order in which the helper adds children is part of the setup. The test class is
 * created anew for each test, so every test has its own engine and log.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.UI;

public class RevealChainTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>A list of items, each with an animated child "Ani" carrying the link; only the first child is on.</summary>
    private static (SceneObject List, AwakePlayAni[] Links) PlayChain(int items)
    {
        SceneObject list = UiTree.Element(UiTree.CanvasObject(), "List");
        var links = new AwakePlayAni[items];
        for (int i = 0; i < items; i++)
        {
            SceneObject item = UiTree.Element(list, "Item" + i);
            SceneObject ani = UiTree.Element(item, "Ani");
            links[i] = ani.AddComponent<AwakePlayAni>();
            ani.SetActive(i == 0);
        }
        return (list, links);
    }

    /// <summary>
    /// Reads each Ani's own switch, not its effective state, so the result does not depend on
    /// whether the list above it is on.
    /// </summary>
    private static bool[] Shown(SceneObject list) => list.Children.Select(c => c.GetChild(0).ActiveSelf).ToArray();

    [Fact]
    public void Show_switches_on_the_next_items_animation_and_the_last_item_does_nothing()
    {
        var (list, links) = PlayChain(3);
        _engine.Step();
        links[0].Show();
        Assert.Equal([true, true, false], Shown(list));
        links[1].Show();
        Assert.Equal([true, true, true], Shown(list));
        // No item follows links[2]; the call must return without throwing and leave the flags as
        // they are.
        links[2].Show();
        Assert.Equal([true, true, true], Shown(list));
    }

    [Fact]
    public void Switching_the_list_off_resets_the_chain_to_its_first_item()
    {
        var (list, links) = PlayChain(3);
        // No frame has run and none follows: both Show and the reset must take effect within the
        // call itself.
        links[0].Show();
        links[1].Show();
        list.SetActive(false);
        list.SetActive(true);
        Assert.Equal([true, false, false], Shown(list));
        links[0].Show();
        Assert.Equal([true, true, false], Shown(list));
    }

    [Fact]
    public void An_animation_event_at_the_end_of_the_clip_drives_the_chain()
    {
        var (list, links) = PlayChain(3);
        foreach (AwakePlayAni link in links)
        {
            SceneObject ani = link.SceneObject;
            bool was = ani.ActiveSelf;
            // Off while it is being assembled, so that the Animation already has its clip when the
            // object goes live. Afterwards the earlier state returns: on for Item0, off for the
            // others.
            ani.SetActive(false);
            var clip = new AnimationClip { Name = "reveal" };
            clip.SetCurve("", "alpha", AnimationCurve.Linear(0, 0, 0.5f, 1));
            clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = nameof(AwakePlayAni.Show) });
            ani.AddComponent<Image>();
            ani.AddComponent<Engine.Animation>().Clip = clip;
            ani.SetActive(was);
        }
        _engine.Step(0);
        // 0.8 s in steps of 0.2 s: the first clip passes its event at 0.5 s during the third step
        // and switches on Item1, whose own clip has then run too briefly to reach 0.5 s. The next
        // 0.8 s carry it past that point, which switches on Item2.
        _engine.Steps(4, 0.2);
        Assert.Equal([true, true, false], Shown(list));
        _engine.Steps(4, 0.2);
        Assert.Equal([true, true, true], Shown(list));
    }

    /// <summary>
    /// Items "Item0".. each with a child "Head" and a child "Body"; under Body one object "Fader" with a
    /// fader. The next item's second child is the target of <see cref="AwakeAlphaAnime.Alpha"/>.
    /// </summary>
    private static (SceneObject List, AwakeAlphaAnime[] Faders) AlphaChain(int items)
    {
        SceneObject list = UiTree.Element(UiTree.CanvasObject(), "List");
        var faders = new AwakeAlphaAnime[items];
        for (int i = 0; i < items; i++)
        {
            SceneObject item = UiTree.Element(list, "Item" + i);
            // Head takes child position 0, which makes the body child 1, the position Alpha looks
            // at.
            UiTree.Element(item, "Head");
            SceneObject body = UiTree.Element(item, "Body" + i);
            faders[i] = UiTree.Element(body, "Fader").AddComponent<AwakeAlphaAnime>();
        }
        return (list, faders);
    }

    /// <summary>
    /// Messages in the order they were logged. The tests clear the log just before the call, so
    /// messages from the setup do not count.
    /// </summary>
    private List<string> Infos() => _engine.Logs.Where(l => l.Type == LogType.Info).Select(l => l.Message).ToList();

    [Fact]
    public void Alpha_reports_the_next_body_and_its_active_faders_and_switches_on_all_but_the_last()
    {
        var (list, faders) = AlphaChain(2);
        SceneObject body = list.GetChild(1).GetChild(1);
        // Two faders on the inactive body itself (always searched), one below it (left out while the body is off).
        body.AddComponent<AwakeAlphaAnime>();
        body.AddComponent<AwakeAlphaAnime>();
        body.SetActive(false);
        _engine.Logs.Clear();

        faders[0].Alpha();

        // The third message is the state found before switching: False here, although the body is
        // on afterwards.
        Assert.Equal(["Body1", "2", "False"], Infos());
        Assert.True(body.ActiveSelf);
    }

    [Fact]
    public void Alpha_leaves_active_faders_alone_and_skips_the_last_one_collected()
    {
        var (list, faders) = AlphaChain(2);
        SceneObject body = list.GetChild(1).GetChild(1);
        SceneObject second = UiTree.Element(body, "Second");
        second.AddComponent<AwakeAlphaAnime>();
        SceneObject hidden = UiTree.Element(body, "Hidden");
        hidden.AddComponent<AwakeAlphaAnime>();
        hidden.SetActive(false);
        _engine.Logs.Clear();

        faders[0].Alpha();

        // Fader and Second are collected, Hidden is not because it is off: the count is 2 and
        // Hidden stays off.
        Assert.Equal(["Body1", "2", "True"], Infos());
        Assert.False(hidden.ActiveSelf);
    }

    /// <summary>
    /// Item 0 has a successor but carries the grid component; item 1 has no grid but is the last of
    /// two. Either condition alone stops Alpha before it logs anything.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void Alpha_does_nothing_on_a_grid_item_or_the_last_item(bool grid, int from)
    {
        var (list, faders) = AlphaChain(2);
        if (grid) list.GetChild(from).AddComponent<GridLayoutGroup>();
        _engine.Logs.Clear();
        faders[from].Alpha();
        Assert.Empty(Infos());
    }

    [Fact]
    public void Switching_the_list_off_hides_the_faders_from_the_third_item_on_except_in_grid_items()
    {
        var (list, faders) = AlphaChain(5);
        list.GetChild(4).AddComponent<GridLayoutGroup>();
        list.SetActive(false);
        // Indexes 0 and 1 are kept and 2 and 3 are hidden; 4 is spared only by the grid component
        // on its item.
        Assert.Equal([true, true, false, false, true], faders.Select(f => f.SceneObject.ActiveSelf).ToArray());
    }

    [Fact]
    public void ShakeCamera_plays_the_cameras_default_clip_from_its_start()
    {
        var camera = new SceneObject("Camera");
        camera.SetActive(false);
        var shake = camera.AddComponent<Engine.Animation>();
        // With automatic play off, activating the camera does not start the clip, so playback seen
        // later comes from ShakeCamera.
        shake.PlayAutomatically = false;
        var clip = new AnimationClip { Name = "shake" };
        clip.SetCurve("", "position.x", AnimationCurve.Linear(0, 0, 1, 4));
        shake.Clip = clip;
        camera.SetActive(true);
        var manager = _engine.Add<CameraAnimationManager>("Effects");
        manager.m_cameraObj = camera;
        _engine.Step(0);
        // m_cameraObj was assigned after the component was added; by the end of the first step
        // m_cameraShakeAni has been filled from it.
        Assert.Same(shake, manager.m_cameraShakeAni);
        Assert.False(shake.IsPlaying);

        manager.ShakeCamera();
        _engine.Steps(2, 0.25);
        Assert.True(shake.IsPlaying);
        // Two steps of 0.25 s reach 0.5 s, halfway along the line from 0 to 4 over one second,
        // hence 2.
        Assert.Equal(2f, camera.Transform.LocalPosition.X, 3);
        manager.ShakeCamera();
        // A call during playback rewinds at once: Time is back at 0 without another frame.
        Assert.Equal(0f, shake.Time);
    }

    [Fact]
    public void ShakeCamera_without_a_camera_or_its_animation_does_nothing()
    {
        var bare = _engine.Add<CameraAnimationManager>("Bare");
        var plain = _engine.Add<CameraAnimationManager>("Plain");
        plain.m_cameraObj = new SceneObject("Camera");
        _engine.Step(0);
        bare.ShakeCamera();
        plain.ShakeCamera();
        Assert.Null(plain.m_cameraShakeAni);
        // A warning, error or exception entry would fail here, so both incomplete setups must be
        // passed over silently.
        Assert.DoesNotContain(_engine.Logs, l => l.Type != LogType.Info);
    }
}
