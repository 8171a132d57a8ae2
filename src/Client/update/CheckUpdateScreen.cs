using Engine;

#pragma warning disable IDE1006 // scene reference names are the template's field names

/// <summary>
/// The first scene's update screen: checks the version list, downloads what changed with a progress bar, asks
/// to retry or quit on each failure, records the resource version, then loads the scene "Game".
/// </summary>
public sealed partial class CheckUpdateScreen : Behaviour
{
    [Field] public Slider? slider { get; set; }
    [Field] public TextLabel? label_progress { get; set; }
    [Field] public Image? slider_bg { get; set; }
    [Field] public Image? slider_fill { get; set; }
    [Field] public SceneObject? slider_handle { get; set; }
    [Field] public SceneObject? logo18 { get; set; }
    [Field] public RawImage? _bg { get; set; }
    [Field] public TextLabel? version { get; set; }

    private DownloadType _type = DownloadType.none;
    private bool isDownload;
    private AssetHandle? _background;

    private static bool Reduced => BootState.Current.ServerType == 1;

    protected override void OnCreated()
    {
        if (Reduced)
        {
            logo18?.SetActive(false);
            version?.SceneObject.SetActive(false);
            TintBar(GlobalDefine.alpha0, showHandle: false);
        }
        else
        {
            version?.SceneObject.SetActive(true);
            logo18?.SetActive(BootState.Current.PlatformChannel == Config_Platform.norvale);
            TintBar(GlobalDefine.alpha1, showHandle: true);
        }
        if (slider is not null)
        {
            slider.MinValue = 0;
            slider.MaxValue = 1;
        }
        // The bar comes with its label from the first frame: the check that sets the same text starts only once
        // the boot is ready, a second or so later, and a bare bar in between reads as a blink.
        SetMessage(GlobalDefine.CSText[6], 0);
    }

    /// <summary>The bar takes the value (-1 counts as 0); the label shows the text and, unless reduced, the percentage.</summary>
    public void SetMessage(string text, float value)
    {
        if (value == -1) value = 0;
        if (slider is not null) slider.Value = value;
        if (label_progress is not null)
            label_progress.Text = Reduced ? text : ProgressText.Format(text, value * 100);
    }

    /// <summary>The version label shows the client and resource version.</summary>
    public void UpdateVersion()
    {
        if (version is not null) version.Text = VersionText.Current;
    }

    private void TintBar(Color color, bool showHandle)
    {
        if (slider_bg is not null) slider_bg.Color = color;
        if (slider_fill is not null) slider_fill.Color = color;
        slider_handle?.SetActive(showHandle);
    }
}
