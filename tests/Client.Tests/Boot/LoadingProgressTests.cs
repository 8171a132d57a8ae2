using Engine;

namespace Client.Tests.Boot;

/// <summary>The loading screen's bar and label for a step that is shown at once (a time of 0).</summary>
public sealed class LoadingProgressTests : IDisposable
{
    private readonly BootedClient _client = new(game => game.Add(BootedClient.InitScript, """function Start() print("GAME START " .. Provider.Ver) end"""));

    public LoadingProgressTests()
    {
        _client.Boot();
        _client.RunUntilStarted();
    }

    public void Dispose() => _client.Dispose();

    [Theory]
    [InlineData(80, 40f, 40f, "载入    50.0%")]    // the label shows the share of the bar's maximum
    [InlineData(200, 50f, 50f, "载入    25.0%")]
    [InlineData(1, 0.4f, 0.4f, "载入    40.0%")]    // with a maximum of 1 the value is the share
    public void A_step_without_animation_sets_the_bar_and_labels_its_share_of_the_maximum(int max, float value, float bar, string label)
    {
        GameSceneManager manager = SceneObject.FindComponent<GameSceneManager>(includeInactive: true)!;
        manager.OnProgress("载入", 0, 0);
        manager.SetProgress(max);

        manager.OnProgress("载入", value, 0);

        Assert.Equal(bar, manager.sliderProgress!.Value);
        Assert.Equal(label, manager.labelProgress!.Text);
    }
}
