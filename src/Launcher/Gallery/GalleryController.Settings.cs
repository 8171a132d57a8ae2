using System.Globalization;
using Engine;

namespace Launcher;

public sealed partial class GalleryController
{
    [Field] public UISlider? volume { get; set; }
    [Field] public SliderText? volumeText { get; set; }
    [Field] public TextInput? nameInput { get; set; }
    [Field] public TextLabel? playerName { get; set; }
    [Field] public Toggle? channelFilter { get; set; }
    [Field] public SmallToggleGroup? channels { get; set; }
    [Field] public TextLabel? channelState { get; set; }
    [Field] public Dropdown? quality { get; set; }
    [Field] public TextLabel? qualityState { get; set; }

    private void StartSettings()
    {
        if (volume is not null && volumeText is not null)
        {
            volume.ValueChanged += volumeText.SetSliderText;
            volumeText.SetSliderText(volume.Value);
        }
        // The composite button on the slider hears the end of a drag: that is when the volume is kept.
        volume?.GetComponent<ComplexButton>()?.RegOnUISliderValueChangeEnd(v =>
        {
            if (volume.GetComponent<ComplexButton>()!.labels is [{ } saved, ..])
                saved.Text = "音量已保存：" + MathF.Floor(v).ToString(CultureInfo.InvariantCulture);
        });
        if (nameInput is not null) nameInput.EditEnded += OnNameEdited;
        if (channelFilter is not null && channels is not null)
        {
            channelFilter.ValueChanged += channels.OnClickedToggle;
            ToggleGroup? group = channels.GetComponent<ToggleGroup>();
            foreach (Toggle small in channels.smallToggles)
            {
                small.Group = group;
                Toggle chosen = small;
                small.ValueChanged += on => { if (on) OnChannel(chosen); };
            }
        }
        if (quality is not null) quality.ValueChanged += OnQuality;
    }

    private void OnNameEdited(string name) =>
        SetText(playerName, string.IsNullOrWhiteSpace(name) ? DefaultPlayerName : name.Trim());

    private void OnChannel(Toggle toggle) =>
        SetText(channelState, "频道：" + (toggle.SceneObject.FindChild("Background/Label")?.GetComponent<TextLabel>()?.Text ?? toggle.SceneObject.Name));

    private void OnQuality(int index)
    {
        if (quality is null || index < 0 || index >= quality.Options.Count) return;
        SetText(qualityState, "画质：" + quality.Options[index]);
    }
}
