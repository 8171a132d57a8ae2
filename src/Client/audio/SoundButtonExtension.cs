using Engine;

/// <summary>Plays the button sound of <see cref="buttonType"/> (1 the close sound, else the click sound) when the button on its object is clicked.</summary>
public sealed class SoundButtonExtension : Behaviour
{
    private Button? _button;

    /// <summary>Which sound plays: 1 the close sound, any other the click sound.</summary>
    [Field] public int buttonType { get; set; }

    /// <summary>Plays the sound of <see cref="buttonType"/> now.</summary>
    public void PlaySound() => AudioMgr.PlayBtnSoundByType(buttonType);

    protected override void OnEnabled()
    {
        _button = GetComponent<Button>();
        if (_button is not null) _button.Clicked += PlaySound;
    }

    protected override void OnDisabled()
    {
        if (_button is not null) _button.Clicked -= PlaySound;
        _button = null;
    }
}
