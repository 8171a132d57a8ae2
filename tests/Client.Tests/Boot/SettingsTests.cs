using Engine;

namespace Client.Tests.Boot;

/// <summary>The game's settings popup: mute and volumes through the audio manager, kept in the preferences; restart and console.</summary>
public class SettingsTests
{
    private const string MusicKey = "settings.music_volume";

    private static SceneObject OpenSettings(PlayAreaClient game)
    {
        game.Lua("require('Game.Settings').Open()");
        game.Engine.Step();
        return SceneObject.Find("UIRoot/Settings")!;
    }

    private static void AssertAudio(float music, float effects, bool mute)
    {
        Assert.Equal((music, mute), (AudioMgr.musicSource!.Volume, AudioMgr.musicSource.Mute));
        Assert.Equal((effects, mute), (AudioMgr.btnAudioSource!.Volume, AudioMgr.btnAudioSource.Mute));
        // The close sound follows the effect volume but is never muted.
        Assert.Equal((effects, false), (AudioMgr.btnCloseAudioSource!.Volume, AudioMgr.btnCloseAudioSource.Mute));
        AudioMgr audio = SceneObject.Find("GameServices")!.GetComponent<AudioMgr>()!;
        Assert.Equal(3, audio.sourcePool.Count);
        Assert.All(audio.sourcePool, s => Assert.Equal((effects, mute), (s.Volume, s.Mute)));
    }

    [Theory]
    [InlineData(0.25f, 0.5f, true)]
    [InlineData(0f, 1f, false)]   // a volume of 0 is kept, not taken for a missing value
    public void Changes_reach_the_audio_manager_at_once_and_again_after_the_settings_restart_button(float music, float effects, bool mute)
    {
        using var game = new PlayAreaClient();
        AssertAudio(1f, 1f, false);
        SceneObject settings = OpenSettings(game);
        Toggle muteToggle = settings.FindChild("Panel/Mute")!.GetComponent<Toggle>()!;
        Slider musicSlider = settings.FindChild("Panel/Music/Bar")!.GetComponent<Slider>()!;
        Slider effectSlider = settings.FindChild("Panel/Effects/Bar")!.GetComponent<Slider>()!;
        Assert.Equal((false, 1f, 1f), (muteToggle.IsOn, musicSlider.Value, effectSlider.Value));

        // Set mute last but one, so a volume change after it must not undo it.
        musicSlider.Value = 0.7f;
        muteToggle.IsOn = !mute;
        muteToggle.IsOn = mute;
        musicSlider.Value = music;
        effectSlider.Value = effects;
        AssertAudio(music, effects, mute);

        settings.FindChild("Panel/Restart")!.GetComponent<Button>()!.Click();
        game.WaitForLogin(2);
        Assert.NotNull(SceneObject.Find("GameServices"));
        AssertAudio(music, effects, mute);
        settings = OpenSettings(game);
        Assert.Equal((mute, music, effects),
            (settings.FindChild("Panel/Mute")!.GetComponent<Toggle>()!.IsOn, settings.FindChild("Panel/Music/Bar")!.GetComponent<Slider>()!.Value,
             settings.FindChild("Panel/Effects/Bar")!.GetComponent<Slider>()!.Value));
    }

    [Theory]
    [InlineData("0.4", 0.4f)]
    [InlineData("NaN", 1f)]
    [InlineData("-3", 0f)]
    [InlineData("7", 1f)]
    [InlineData("loud", 1f)]
    public void A_stored_volume_is_applied_within_0_to_1_and_an_unreadable_one_as_full(string stored, float applied)
    {
        using var game = new PlayAreaClient();
        Preferences.SetString(MusicKey, stored);
        game.Lua("require('Game.Settings').Apply()");
        Assert.Equal(applied, AudioMgr.musicSource!.Volume, 5);
    }

    [Fact]
    public void The_console_button_opens_the_console_and_the_close_button_closes_the_popup()
    {
        using var game = new PlayAreaClient();
        Console4Build console = SceneObject.Find("GameServices")!.GetComponent<Console4Build>()!;
        Assert.False(console.Shown);
        SceneObject settings = OpenSettings(game);

        settings.FindChild("Panel/Console")!.GetComponent<Button>()!.Click();
        Assert.True(console.Shown);
        Assert.True(AudioMgr.btnAudioSource!.IsPlaying);   // the click sound
        game.Engine.Step();
        Assert.Contains(console.CatchedLogs, l => l.Message.StartsWith("LOGIN REPLY ", StringComparison.Ordinal));

        settings.FindChild("Panel/Close")!.GetComponent<Button>()!.Click();
        Assert.True(AudioMgr.btnCloseAudioSource!.IsPlaying);   // the close sound
        game.Engine.Steps(2);
        Assert.Null(SceneObject.Find("UIRoot/Settings"));
        Assert.False(game.Lua<bool>("return require('Game.Settings').IsOpen()"));
        OpenSettings(game);   // and it opens again
        Assert.True(game.Lua<bool>("return require('Game.Settings').IsOpen()"));
    }

    [Fact]
    public void The_console_opened_from_the_settings_closes_by_a_tap_on_the_bar_above_it_and_the_bar_goes_however_the_console_closes()
    {
        using var game = new PlayAreaClient();
        Console4Build console = SceneObject.Find("GameServices")!.GetComponent<Console4Build>()!;
        SceneObject settings = OpenSettings(game);
        settings.FindChild("Panel/Console")!.GetComponent<Button>()!.Click();
        game.Engine.Steps(2);
        Assert.True(console.Shown);

        // A tap on the bar's button, as a finger gives it: the console's window leaves the bar free.
        SceneObject close = SceneObject.Find("ConsoleBar")!.FindChild("Bar/Close")!;
        System.Numerics.Vector3 at = close.Transform.Position;   // an overlay canvas: screen pixels
        game.Engine.Tap(at.X, at.Y);
        game.Engine.Steps(2);
        Assert.False(console.Shown);
        Assert.Null(SceneObject.Find("ConsoleBar"));
        Assert.NotNull(SceneObject.Find("UIRoot/Settings"));

        // Opened again and closed by its key, the bar goes with it.
        settings.FindChild("Panel/Console")!.GetComponent<Button>()!.Click();
        game.Engine.Steps(2);
        Assert.NotNull(SceneObject.Find("ConsoleBar"));
        game.Engine.Runtime.Input.SetKey(KeyCode.BackQuote, true);
        game.Engine.Step();
        game.Engine.Runtime.Input.SetKey(KeyCode.BackQuote, false);
        game.Engine.Steps(2);
        Assert.False(console.Shown);
        Assert.Null(SceneObject.Find("ConsoleBar"));
    }
}
