using System.Numerics;
using Launcher;

namespace Engine.Desktop.Tests;

/// <summary>
/// The launcher's UI gallery in the real window, driven by scripted pointer input: the tutorial mask over
/// the reward button, the reward, the forge's composite button, a bag row, the quality dropdown and a
/// link of the notice's rich text; with pixels of the mask, the button in its hole and the world map
/// that shows through the UI's map window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GallerySceneTests
{
    // Laid out for 1280x720; on that screen one canvas unit is one pixel.
    private static readonly DeviceProfile Screen = DeviceProfile.Full("gallery", 1280, 720, 96f);

    private const int Frames = 54;
    private const int TutorialFrame = 5;
    private const int SettledFrame = 10;
    private const string PlayerName = "星夜骑士";

    /// <summary>What the script does at the end of a frame; the next frame's input sees it.</summary>
    private enum Step { None, Release, PressClaim, PressForge, PressItem, PressLink, PressQuality, PressQualityOption, PressChannels, PressGuildChannel, PressWeaponsTab, PressName, TypeName, PressEnter, ReleaseEnter }

    private static Step StepAt(int frame) => frame switch
    {
        6 => Step.PressClaim,
        12 => Step.PressForge,
        16 => Step.PressItem,
        20 => Step.PressLink,
        24 => Step.PressQuality,
        28 => Step.PressQualityOption,
        32 => Step.PressChannels,
        38 => Step.PressGuildChannel,
        42 => Step.PressWeaponsTab,
        44 => Step.PressName,
        46 => Step.TypeName,
        48 => Step.PressEnter,
        49 => Step.ReleaseEnter,
        7 or 13 or 17 or 21 or 25 or 29 or 33 or 39 or 43 or 45 => Step.Release,
        _ => Step.None,
    };

    private sealed class Seen
    {
        public Vector2 Quality, Claim;
        public Rect MapWindow;
        public int LinkBefore = int.MinValue;
        public bool GuideShown;
        public bool FloatingCoins;
        public int LineSegments;
        public readonly HashSet<string> FlameFrames = new();
        public readonly List<string> Errors = new();
    }

    [Fact]
    public void The_gallery_shows_its_controls_and_answers_the_pointer()
    {
        var options = LauncherOptions.Parse(["--scene", "Gallery"]) with { Profile = Screen, Frames = Frames };
        string data = Path.Combine(AppContext.BaseDirectory, "Data");
        using DesktopHost host = DemoLauncher.CreateHost(options, data, TestPaths.NewTempFolder(), readDeviceInput: false);
        host.Runtime.ApplicationInfo.RunInBackground = true;
        var frames = new List<Texture2D>();
        var seen = new Seen();
        GalleryController? gallery = null;
        void OnFrame(DesktopHost h)
        {
            int frame = frames.Count;
            frames.Add(h.Renderer.CaptureLastFrame()!);
            gallery ??= SceneObject.Find("Canvas")?.GetComponent<GalleryController>();
            if (gallery is null) return;
            Observe(h, gallery, frame, seen);
            InputState input = h.Runtime.Input;
            switch (StepAt(frame))
            {
                case Step.PressClaim: Press(input, CentreOf(gallery.claim!.SceneObject)); break;
                case Step.PressForge: Press(input, CentreOf(gallery.forge!.SceneObject)); break;
                case Step.PressItem: Press(input, CentreOf(gallery.Rows[2].SceneObject)); break;
                case Step.PressLink:
                    seen.LinkBefore = gallery.LastLink;
                    Press(input, LinkPoint(gallery.notice!.text!, 2));
                    break;
                case Step.PressQuality: Press(input, CentreOf(gallery.quality!.SceneObject)); break;
                case Step.PressQualityOption: Press(input, CentreOf(FindDeep(gallery.quality!.Popup!, "Item 0: 流畅")!)); break;
                case Step.PressChannels: Press(input, CentreOf(gallery.channelFilter!.SceneObject) + new Vector2(-100, 0)); break;
                case Step.PressGuildChannel: Press(input, CentreOf(gallery.channels!.SceneObject.FindChild("公会/Background")!)); break;
                case Step.PressWeaponsTab: Press(input, CentreOf(gallery.bagTabs[1].SceneObject)); break;
                case Step.PressName: Press(input, CentreOf(gallery.nameInput!.SceneObject)); break;
                case Step.TypeName: input.AddText(PlayerName); break;
                case Step.PressEnter: input.SetKey(KeyCode.Return, true); break;
                case Step.ReleaseEnter: input.SetKey(KeyCode.Return, false); break;
                case Step.Release: input.SetButton(0, false); break;
            }
        }
        seen.Errors.AddRange(WindowRun.Drive(host, OnFrame, LogType.Warning));
        Assert.Empty(seen.Errors);
        Assert.Equal(Frames, frames.Count);
        Assert.NotNull(gallery);
        Pixels.Save(frames[TutorialFrame], "gallery-tutorial.png");
        Pixels.Save(frames[^1], "gallery.png");

        // The tutorial: the screen is dimmed but for the reward button in the hole, which stays bright gold.
        Assert.True(seen.GuideShown);
        float dimmed = Luma(frames[TutorialFrame], seen.Quality), lit = Luma(frames[SettledFrame], seen.Quality);
        Assert.True(dimmed < 0.4f * lit, $"the dropdown under the mask is {dimmed}, without the mask {lit}");
        var (r, g, b) = Pixels.At(frames[TutorialFrame], (int)seen.Claim.X, (int)seen.Claim.Y);
        Assert.True(r > 200 && g > 120 && b < 140, $"the reward button in the hole is {(r, g, b)}");

        // The press in the hole passed the mask: the tutorial ended, the reward was given and floated up.
        Assert.True(gallery!.TutorialDone);
        Assert.False(gallery.guide!.SceneObject.ActiveSelf);
        Assert.Equal("1350", gallery.coins!.Text);
        Assert.False(gallery.claim!.Interactable);
        Assert.True(seen.FloatingCoins);

        // The composite button told its labels; the bag row, the dropdown option and the link reported themselves.
        Assert.Equal(["铁剑 +1", "成功率 88%"], gallery.forge!.labels.Select(l => l.Text));
        Assert.Equal(2, gallery.SelectedItem);
        Assert.Equal("生命药水 ×6 · 回复 120 生命", gallery.selection!.Text);
        Assert.True(gallery.Rows[2].imgSelected!.SceneObject.ActiveSelf);
        Assert.False(gallery.Rows[1].imgSelected!.SceneObject.ActiveSelf);
        Assert.Equal(0, gallery.quality!.Value);
        Assert.Equal("画质：流畅", gallery.qualityState!.Text);
        Assert.Equal(-1, seen.LinkBefore);
        Assert.Equal(2, gallery.LastLink);
        Assert.Equal("打开链接 2：mail", gallery.linkResult!.Text);

        // The fold-out opened its small toggles, and choosing one switched the channel.
        Assert.True(gallery.channelFilter!.IsOn);
        Assert.True(gallery.channels!.SceneObject.ActiveInHierarchy);
        Assert.Equal([false, true, false], gallery.channels.smallToggles.Select(t => t.IsOn));
        Assert.Equal("频道：公会", gallery.channelState!.Text);

        // The weapons tab of the bag's toggle group shows the weapons alone and clears its badge.
        Assert.Equal([false, true, false], gallery.bagTabs.Select(t => t.IsOn));
        Assert.Equal(GalleryController.Items.Select(i => i.Weapon), gallery.Rows.Select(r => r.SceneObject.ActiveSelf));
        Assert.False(gallery.bagTabs[1].SceneObject.FindChild("RedDot")!.ActiveSelf);

        // The name typed into the text input (CJK, as the window's text input delivers it) names the player once submitted.
        Assert.Equal(PlayerName, gallery.nameInput!.Text);
        Assert.Equal(PlayerName, gallery.playerName!.Text);

        // The world behind the UI: the meadow fills the map window, the routes are drawn, the campfire flickers.
        Assert.True(GreenShare(frames[^1], seen.MapWindow) > 0.5f, "too little meadow in the map window: " + GreenShare(frames[^1], seen.MapWindow));
        Assert.True(seen.LineSegments > 10, "line segments: " + seen.LineSegments);
        Assert.True(seen.FlameFrames.Count >= 4, "flame frames seen: " + string.Join(",", seen.FlameFrames));
    }

    private static void Observe(DesktopHost h, GalleryController gallery, int frame, Seen seen)
    {
        if (frame == TutorialFrame)
        {
            seen.GuideShown = gallery.guide!.SceneObject.ActiveInHierarchy && !gallery.TutorialDone;
            seen.Quality = CentreOf(gallery.quality!.SceneObject) + new Vector2(-60, 0);   // the caption's plate, left of its text
            seen.Claim = CentreOf(gallery.claim!.SceneObject) + new Vector2(-70, 0);
            RectTransform map = SceneObject.Find("Map")!.RectTransform!;
            Vector2 a = ScreenOf(map, map.Rect.Min + new Vector2(30, 30)), b = ScreenOf(map, map.Rect.Max - new Vector2(30, 50));
            seen.MapWindow = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
        if (gallery.claim!.GetComponent<HUDImage>() is { isVisible: true }) seen.FloatingCoins = true;
        if (gallery.campfire!.GetComponent<Image>()!.Sprite is { } flame) seen.FlameFrames.Add(flame.Name);
        for (int i = 0; i < h.Renderer.LastFrame.PassCount; i++)
            seen.LineSegments = Math.Max(seen.LineSegments, h.Renderer.LastFrame.GetPass(i).Lines.Count);
    }

    private static Camera UiCamera() => SceneObject.Find("UICamera")!.GetComponent<Camera>()!;

    private static Vector2 ScreenOf(RectTransform rt, Vector2 local) =>
        RectGeometry.WorldToScreenPoint(UiCamera(), Vector3.Transform(new Vector3(local, 0f), rt.LocalToWorld));

    /// <summary>The screen point of an element's centre, as the UI camera shows it.</summary>
    private static Vector2 CentreOf(SceneObject element) => ScreenOf(element.RectTransform!, element.RectTransform!.Rect.Center);

    /// <summary>A screen point over the link with that index, found by asking the label along its lines.</summary>
    private static Vector2 LinkPoint(RichTextLabel label, int index)
    {
        RectTransform rt = label.SceneObject.RectTransform!;
        Rect r = rt.Rect;
        for (float y = r.YMax - 2; y > r.YMin; y -= 3)
            for (float x = r.XMin + 1; x < r.XMax; x += 3)
            {
                Vector2 screen = ScreenOf(rt, new Vector2(x, y));
                if (label.FindLinkAt(screen, UiCamera()) == index && label.FindLinkAt(screen + new Vector2(6, 0), UiCamera()) == index)
                    return screen + new Vector2(3, 0);
            }
        throw new InvalidOperationException("no point of the label lies over link " + index);
    }

    private static SceneObject? FindDeep(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (SceneObject child in root.Children)
            if (FindDeep(child, name) is { } found) return found;
        return null;
    }

    private static float Luma(Texture2D frame, Vector2 at)
    {
        var (r, g, b) = Pixels.At(frame, (int)at.X, (int)at.Y);
        return 0.299f * r + 0.587f * g + 0.114f * b;
    }

    // Share of the area's pixels where green leads: the meadow (the river and trees are a small part of it).
    private static float GreenShare(Texture2D frame, Rect area)
    {
        int green = 0, all = 0;
        for (int y = (int)area.YMin; y < (int)area.YMax; y += 2)
            for (int x = (int)area.XMin; x < (int)area.XMax; x += 2)
            {
                var (r, g, b) = Pixels.At(frame, x, y);
                all++;
                if (g > r + 10 && g > b + 10) green++;
            }
        return all == 0 ? 0f : green / (float)all;
    }

    private static void Press(InputState input, Vector2 at)
    {
        input.SetPointer(at);
        input.SetButton(0, true);
    }
}
