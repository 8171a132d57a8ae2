using Engine;

namespace Client.Tests.Boot;

/// <summary>
/// The loading screens as the player sees them, frame by frame: the update screen of the first scene and the
/// game scene's loading screen, at the first start and through a restart. A bar is never shown without its
/// label, nor a label without its bar.
/// </summary>
public class LoadingScreensTests
{
    // The two screens: the object that shows each, its bar and its label.
    private static readonly (string Screen, string Bar, string Label)[] Screens =
    [
        ("UpdateCanvas", "UpdateCanvas/Bar", "UpdateCanvas/Progress"),
        ("LoadingCanvas/LoadingUI", "LoadingCanvas/LoadingUI/Bar", "LoadingCanvas/LoadingUI/Progress"),
    ];

    [Fact]
    public void Neither_loading_screen_shows_a_bar_without_its_label_or_a_label_without_its_bar_at_start_or_on_restart()
    {
        using var client = new BootedClient(SampleGamePlayer.Install, nativeSide: true);
        var player = new SampleGamePlayer(client);
        // What was seen wrong, with the first frame it showed and on how many frames.
        var seen = new Dictionary<string, (int First, int Frames)>();

        // Each frame: what a visible loading screen shows that it should not.
        bool Watch(Func<bool> done)
        {
            foreach (var (screen, bar, label) in Screens)
            {
                if (SceneObject.Find(screen) is not { ActiveInHierarchy: true }) continue;
                bool barShown = SceneObject.Find(bar) is { ActiveInHierarchy: true };
                string text = SceneObject.Find(label)?.GetComponent<TextLabel>()?.Text ?? "";
                if (barShown == (text.Length > 0)) continue;
                string fault = screen + " shows " + (barShown ? "its bar without a label" : $"\"{text}\" without its bar");
                seen[fault] = seen.TryGetValue(fault, out var s) ? (s.First, s.Frames + 1) : (Time.FrameCount, 1);
            }
            return done();
        }

        client.Boot();
        client.RunUntil(() => Watch(() => SampleGamePlayer.Shown("StartScreen", "Login") is not null), "the start screen");
        player.Click("StartScreen", "Restart");
        client.RunUntil(() => Watch(() => client.Progress.Count > 0 && SampleGamePlayer.Shown("StartScreen", "Login") is not null), "the start screen after the restart");

        Assert.True(seen.Count == 0, string.Join("\n", seen.Select(f => $"{f.Key} from frame {f.Value.First}, on {f.Value.Frames} frames")));
        Assert.Contains(("正在重新启动游戏，请稍后...", 0f), client.Progress.Select(p => (p.Text, p.Value)));
    }
}
