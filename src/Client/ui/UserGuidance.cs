using System.Numerics;
using Engine;

/// <summary>
/// The tutorial overlay: a full-screen graphic that blocks every press except inside one highlighted
/// rectangle, where presses pass through to the UI beneath. It is that graphic's raycast filter. It shows
/// a pointing hand over the target, replays a circle effect on blocked presses, opens up after
/// <see cref="skipCount"/> blocked presses in a row and then fires <see cref="skipEvent"/>, and reports
/// presses on a watched target. Which target and when is the scripts' business.
/// </summary>
public sealed partial class UserGuidance : Behaviour, IRaycastFilter
{
    public delegate void VoidDelegate();

    private static readonly VoidDelegate NoHandler = () => { };

    /// <summary>Stands for "nothing blocked": a fixed square from the origin, not the real screen.</summary>
    public static Rect fullscreen = new(0, 0, 3000, 3000);

    /// <summary>The highlighted area in screen pixels (origin bottom left); points inside it pass through.</summary>
    public Rect mastRect = new(0, 0, 0, 0);

    public Camera? uiCamera;
    public Canvas? canvas;
    public CanvasScaler? canvasScaler;

    /// <summary>The latest filter answer: true when that point lay outside the highlight (blocked).</summary>
    public bool valid;

    public bool isShowAnim = true;

    [Field] public Transform? handTrans;
    [Field] public Transform? circleTrans;
    [Field] public Transform? dialogLeft;
    [Field] public Transform? dialogright;

    public int clickCounter;
    [Field] public int skipCount = 10;

    public VoidDelegate? onNormalBtnDown = NoHandler;
    public SkipEvent skipEvent = new();

    private Action<PointerEventData>? _clickDown;

    protected override void OnStart()
    {
        uiCamera = SceneObject.FindWithTag("UICamera")?.GetComponent<Camera>();
        canvas = SceneObject.Find("Canvas")?.GetComponent<Canvas>();
        canvasScaler = canvas?.SceneObject.GetComponent<CanvasScaler>();
    }

    /// <summary>Highlights <paramref name="rect"/>; with <paramref name="isShowEffect"/> the hand points at it.</summary>
    public void OnMaskRectShow(RectTransform rect, bool isShowEffect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector3 world = rect.Position;
        Vector2 p = RectGeometry.WorldToScreenPoint(uiCamera, world);
        float s = ScreenScale();
        Vector2 size = rect.SizeDelta, pivot = rect.Pivot;
        mastRect = new Rect(p.X - s * size.X * pivot.X, p.Y - s * size.Y * pivot.Y, s * size.X, s * size.Y);
        isShowAnim = isShowEffect;
        if (handTrans is not { IsDestroyed: false } hand) return;
        if (isShowEffect) hand.Position = new Vector3(world.X, world.Y, hand.Position.Z);
        hand.SceneObject.SetActive(isShowAnim);
    }

    public void OnMaskRectHide()
    {
        HideHand();
        mastRect = fullscreen;
    }

    public void OnMaskAll()
    {
        HideHand();
        mastRect = new Rect(0, 0, 0, 0);
    }

    public void OnMaskNone() => mastRect = fullscreen;

    public void RegOnBtnDown(VoidDelegate? cb) => onNormalBtnDown = cb;

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        valid = !mastRect.Contains(sp);
        return valid;
    }

    // The canvas is taken to scale with the screen width, so one factor serves both axes.
    private float ScreenScale()
    {
        float refWidth = canvasScaler is { IsDestroyed: false } scaler ? scaler.ReferenceResolution.X : 0f;
        return refWidth > 0f ? Screen.Width / refWidth : 1f;
    }

    private void HideHand()
    {
        isShowAnim = false;
        if (handTrans is { IsDestroyed: false } hand) hand.SceneObject.SetActive(false);
    }
}
