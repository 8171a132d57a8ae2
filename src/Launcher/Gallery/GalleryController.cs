using System.Globalization;
using System.Numerics;
using Engine;

namespace Launcher;

/// <summary>
/// Wires the gallery scene's controls and UI components to one another where a template cannot: the
/// tutorial that points at the reward button, the reward it gives, the forge's composite button, the
/// bag list, the settings, the notice's links and the world map behind the UI window.
/// </summary>
public sealed partial class GalleryController : Behaviour
{
    public const string DefaultPlayerName = "旅人";

    [Field] public UserGuidance? guide { get; set; }
    [Field] public Button? claim { get; set; }
    [Field] public SceneObject? rating { get; set; }
    [Field] public TextLabel? coins { get; set; }
    [Field] public ComplexButton? forge { get; set; }
    [Field] public RepeatButton? hold { get; set; }
    [Field] public TextLabel? potionCount { get; set; }
    [Field] public EventTrigger? campfire { get; set; }
    [Field] public TextLabel? campfireTip { get; set; }
    [Field] public TMP_Link_Event? notice { get; set; }
    [Field] public TextLabel? linkResult { get; set; }
    [Field] public Button? shake { get; set; }

    public int Coins { get; private set; } = 1250;
    public int ForgeLevel { get; private set; }
    public int Potions { get; private set; }
    public bool TutorialDone { get; private set; }

    /// <summary>The index of the notice link clicked last, or -1.</summary>
    public int LastLink { get; private set; } = -1;

    protected override void OnStart()
    {
        if (claim is not null) claim.Clicked += OnClaim;
        forge?.RegOnNormalBtnClick(OnForge);
        if (hold is not null) hold.Clicked += OnBrew;
        campfire?.AddListener(EventTriggerType.PointerEnter, _ => SetText(campfireTip, "篝火正旺：奖励翻倍！"));
        campfire?.AddListener(EventTriggerType.PointerExit, _ => SetText(campfireTip, "篝火燃烧中"));
        notice?.RegOnHrefClick(OnLink);
        if (shake is not null) shake.Clicked += OnShake;
        StartSettings();
        StartBag();
        StartWorld();
        // The mask measures its target through the UI camera it finds when it starts, which is this frame too.
        StartRoutine(ShowTutorial());
    }

    protected override void OnDestroyed()
    {
        if (EngineObject.IsAlive(claim)) claim!.Clicked -= OnClaim;
        if (EngineObject.IsAlive(hold)) hold!.Clicked -= OnBrew;
        if (EngineObject.IsAlive(shake)) shake!.Clicked -= OnShake;
        StopWorld();
    }

    private System.Collections.IEnumerator ShowTutorial()
    {
        yield return null;
        if (guide is not { IsDestroyed: false } mask || claim is not { IsDestroyed: false } target) yield break;
        RectTransform targetRect = target.SceneObject.RectTransform!;
        mask.OnMaskRectShow(targetRect, true);
        mask.RegWatchItem(target.SceneObject, true);
        mask.RegOnBtnDown(FinishTutorial);
        mask.skipEvent.AddListener(FinishTutorial);
        PlaceGuide(mask, targetRect);
    }

    // The dim panes frame the target's rect, and the dialog sits to its left.
    private static void PlaceGuide(UserGuidance mask, RectTransform target)
    {
        SceneObject root = mask.SceneObject;
        Matrix4x4 toMask = target.LocalToWorld * mask.Transform.WorldToLocal;
        Rect r = target.Rect;
        Vector2 min = Vector2.Transform(r.Min, toMask), max = Vector2.Transform(r.Max, toMask);
        const float far = 1500f;
        Place(root.FindChild("DimTop"), new Vector2(-far, max.Y), new Vector2(far, far));
        Place(root.FindChild("DimBottom"), new Vector2(-far, -far), new Vector2(far, min.Y));
        Place(root.FindChild("DimLeft"), new Vector2(-far, min.Y), new Vector2(min.X, max.Y));
        Place(root.FindChild("DimRight"), new Vector2(max.X, min.Y), new Vector2(far, max.Y));
        if (root.FindChild("Dialog")?.RectTransform is { } dialog)
            dialog.AnchoredPosition = new Vector2(min.X - dialog.SizeDelta.X / 2 - 24f, (min.Y + max.Y) / 2);
    }

    private static void Place(SceneObject? pane, Vector2 min, Vector2 max)
    {
        if (pane?.RectTransform is not { } rt) return;
        rt.AnchoredPosition = (min + max) / 2;
        rt.SizeDelta = max - min;
    }

    private void FinishTutorial()
    {
        if (TutorialDone || guide is not { IsDestroyed: false } mask) return;
        TutorialDone = true;
        mask.OnMaskRectHide();
        mask.SceneObject.SetActive(false);
    }

    private void OnClaim()
    {
        if (claim is null) return;
        // Five coins pop up and float away from the button; the stars of the day's rating pop in one by one.
        if (claim.GetComponent<HUDImage>() is { } floating)
            for (int i = 0; i < 5; i++) floating.Add(Color.White, 0.15f * i + 0.3f);
        if (rating is not null)
        {
            rating.SetActive(false);
            rating.SetActive(true);
        }
        Coins += 100;
        SetText(coins, Coins.ToString(CultureInfo.InvariantCulture));
        claim.Interactable = false;
        SetText(claim.SceneObject.FindChild("Label")?.GetComponent<TextLabel>(), "明日再来");
    }

    private void OnForge()
    {
        if (forge is null) return;
        ForgeLevel++;
        if (forge.labels.Count > 0) forge.labels[0].Text = "铁剑 +" + ForgeLevel.ToString(CultureInfo.InvariantCulture);
        if (forge.labels.Count > 1) forge.labels[1].Text = "成功率 " + ForgeChance(ForgeLevel).ToString(CultureInfo.InvariantCulture) + "%";
        // The badge tells of an upgrade not yet made; the first one clears it.
        if (forge.redDot is { IsDestroyed: false } dot) dot.SceneObject.SetActive(false);
    }

    /// <summary>The forge's chance of success at a level: 95% falling by 7 a level, never under 30%.</summary>
    public static int ForgeChance(int level) => Math.Max(30, 95 - 7 * level);

    private void OnBrew()
    {
        Potions++;
        SetText(potionCount, "药水 ×" + Potions.ToString(CultureInfo.InvariantCulture));
    }

    private void OnLink(int index)
    {
        LastLink = index;
        IReadOnlyList<string> ids = notice?.text?.LinkIds ?? [];
        string id = index < ids.Count ? ids[index] : "?";
        SetText(linkResult, "打开链接 " + index.ToString(CultureInfo.InvariantCulture) + "：" + id);
    }

    private void OnShake() => shake?.GetComponent<CameraAnimationManager>()?.ShakeCamera();

    private static void SetText(TextLabel? label, string text)
    {
        if (EngineObject.IsAlive(label)) label!.Text = text;
    }
}
