using Engine;

/// <summary>Plays the button sound of <see cref="buttonType"/> (1 the close sound, else the click sound) when the toggle on its object changes.</summary>
public sealed class SoundToggleExtension : Behaviour
{
    private Toggle? _toggle;

    /// <summary>Which sound plays: 1 the close sound, any other the click sound.</summary>
    [Field] public int buttonType { get; set; }

    /// <summary>Plays the sound of <see cref="buttonType"/> now.</summary>
    public void PlaySound() => AudioMgr.PlayBtnSoundByType(buttonType);

    protected override void OnEnabled()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is not null) _toggle.ValueChanged += OnChanged;
    }

    protected override void OnDisabled()
    {
        if (_toggle is not null) _toggle.ValueChanged -= OnChanged;
        _toggle = null;
    }

    private void OnChanged(bool isOn) => PlaySound();
}
