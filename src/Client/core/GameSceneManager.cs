using Engine;

#pragma warning disable IDE1006 // scene reference names are the template's field names

/// <summary>
/// The game scene's component: the loading screen while the scripts load and start, the sensitive-word fetch,
/// the loading milestones for the SDK, and the in-game restart back to the first scene.
/// </summary>
public sealed partial class GameSceneManager : Behaviour, IGameRestart, ILoadingScreen, IGameStart
{
    // Animated steps always take this long, whatever time the caller gave.
    private const float AnimationSeconds = 0.5f;

    /// <summary>The loading bar, 0 to 1 at start (see <see cref="SetProgress"/>); moved by <see cref="OnProgress"/>.</summary>
    [Field] public Slider? sliderProgress { get; set; }
    /// <summary>The label under the bar: the step's text and the percentage.</summary>
    [Field] public TextLabel? labelProgress { get; set; }
    /// <summary>The bar's background, hidden (clear) with a reduced loading screen.</summary>
    [Field] public Image? slider_bg { get; set; }
    /// <summary>The bar's fill, hidden (clear) with a reduced loading screen.</summary>
    [Field] public Image? slider_fill { get; set; }
    /// <summary>The bar's handle, hidden with a reduced loading screen.</summary>
    [Field] public SceneObject? slider_handle { get; set; }
    /// <summary>The loading background, showing the texture the boot chose.</summary>
    [Field] public RawImage? _bg { get; set; }
    /// <summary>The whole loading screen; shown and hidden by <see cref="OnSetActive"/>.</summary>
    [Field] public SceneObject? loadingUI { get; set; }
    /// <summary>The age-rating logo, shown only in the norvale edition's full loading screen.</summary>
    [Field] public SceneObject? logo18 { get; set; }
    /// <summary>The version label, set to <see cref="Provider.Ver"/> when the update screen hands over.</summary>
    [Field] public TextLabel? version { get; set; }

    private string saveText = "";
    private float saveValue;
    private Tween? _animation;

    private static bool Reduced => Main.GetServerType == 1;

    /// <summary>Every progress request as it arrives (text, value, time), for diagnostics and tests.</summary>
    internal event Action<string, float, float>? ProgressRequested;

    protected override void OnStart()
    {
        logo18?.SetActive(!Reduced && Main.Platform_channel == Config_Platform.norvale);
        ShowBackground();
        if (sliderProgress is not null)
        {
            sliderProgress.MaxValue = 1;
            sliderProgress.Value = 0;
        }
        TintBar(GlobalDefine.alpha0, showHandle: false);
        if (!Reduced) TintBar(GlobalDefine.alpha1, showHandle: true);
    }

    // The label follows the bar while a step animates it; a new text only when the step or the value moved (it is
    // the whole session's frame). Between steps the label keeps what the last step set: relabelling then from the
    // animated step's text wiped the label of a step set at once (a bar without its label until the next animation).
    private string? _labelledText;
    private float _labelledValue = float.NaN;

    protected override void OnUpdate()
    {
        if (Reduced || labelProgress is null || _animation is null) return;
        float value = sliderProgress?.Value ?? 0;
        if (ReferenceEquals(saveText, _labelledText) && value == _labelledValue) return;
        _labelledText = saveText;
        _labelledValue = value;
        labelProgress.Text = saveText.Length == 0 ? string.Empty : ProgressText.Format(saveText, value * 100);
    }

    /// <summary>Moves the bar to <paramref name="value"/> and labels it; <paramref name="time"/> -1 means the default.</summary>
    public void OnProgress(string text, float value, float time)
    {
        ProgressRequested?.Invoke(text, value, time);
        if (Reduced)
        {
            SetLabel(text);
            return;
        }
        float t = time == -1 ? 0.5f : time;
        float current = sliderProgress?.Value ?? 0;
        if (value < 0)
        {
            Jump(0);
            SetLabel(ProgressText.Format(text, 0));
        }
        else if (value == 0 || value < current)
        {
            Jump(value);
            SetLabel(ProgressText.Format(text, value * 100));
        }
        else if (t != 0)
        {
            saveText = text;
            saveValue = value;
            Animate(text, value);
        }
        else
        {
            Jump(value);
            float max = sliderProgress?.MaxValue ?? 1;
            SetLabel(ProgressText.Format(text, max != 1 ? value / max * 100 : value * 100));
        }
    }

    /// <summary>The bar's maximum; its value stays within the new range.</summary>
    public void SetProgress(int max)
    {
        if (sliderProgress is not null) sliderProgress.MaxValue = max;
    }

    /// <summary>Shows or hides the loading bar.</summary>
    public void OnProgressActive(bool active) => sliderProgress?.SceneObject.SetActive(active);

    /// <summary>Shows or hides the whole loading screen.</summary>
    public void OnSetActive(bool active) => loadingUI?.SetActive(active);

    /// <summary>The update screen hands over: version label, sensitive words, then the scripts.</summary>
    public void DoStart()
    {
        Log.Info("--------------------GameSceneManager Init");
        if (version is not null) version.Text = Provider.Ver;
        InitSome();
        StartRoutine(Provider.LuaMgr!.LoadStart());
    }

    private void Jump(float value)
    {
        _animation?.Kill();
        _animation = null;
        if (sliderProgress is not null) sliderProgress.Value = value;
    }

    private void Animate(string text, float value)
    {
        if (sliderProgress is null) return;
        _animation?.Kill();
        Slider bar = sliderProgress;
        _animation = Tweens.Value(bar, value, AnimationSeconds).SetEase(Ease.Linear).LinkTo(bar)
            .OnComplete(() =>
            {
                _animation = null;
                SetLabel(ProgressText.Format(text, value * 100));
            });
    }

    private void SetLabel(string text)
    {
        if (labelProgress is not null) labelProgress.Text = text;
        _labelledValue = float.NaN;
    }

    private void TintBar(Color color, bool showHandle)
    {
        if (slider_bg is not null) slider_bg.Color = color;
        if (slider_fill is not null) slider_fill.Color = color;
        slider_handle?.SetActive(showHandle);
    }
}
