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

    /// <summary>The camera of the object tagged "UICamera", found at start: the highlight's screen rectangle is computed through it.</summary>
    public Camera? uiCamera;
    /// <summary>The canvas of the object named "Canvas", found at start.</summary>
    public Canvas? canvas;
    /// <summary>That canvas's scaler, found at start: its reference width gives the highlight's scale.</summary>
    public CanvasScaler? canvasScaler;

    /// <summary>The latest filter answer: true when that point lay outside the highlight (blocked).</summary>
    public bool valid;

    /// <summary>Whether blocked presses replay the circle effect and the hand shows; set by <see cref="OnMaskRectShow"/>.</summary>
    public bool isShowAnim = true;

    /// <summary>The pointing hand, moved over the highlight and shown with it; optional.</summary>
    [Field] public Transform? handTrans;
    /// <summary>The circle effect, replayed at the hand on each blocked press; optional.</summary>
    [Field] public Transform? circleTrans;
    /// <summary>A dialog on the left, for the scripts; not used by this component.</summary>
    [Field] public Transform? dialogLeft;
    /// <summary>A dialog on the right, for the scripts; not used by this component.</summary>
    [Field] public Transform? dialogright;

    /// <summary>Blocked presses in a row so far; a press inside the highlight sets it back to 0.</summary>
    public int clickCounter;
    /// <summary>Blocked presses in a row after which the mask opens and <see cref="skipEvent"/> fires.</summary>
    [Field] public int skipCount = 10;

    /// <summary>The handler of a press on the watched item (<see cref="RegWatchItem"/>); set by <see cref="RegOnBtnDown"/>.</summary>
    public VoidDelegate? onNormalBtnDown = NoHandler;
    /// <summary>Fires when the mask opens after <see cref="skipCount"/> blocked presses.</summary>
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

    /// <summary>Hides the hand and opens the mask: nothing is blocked.</summary>
    public void OnMaskRectHide()
    {
        HideHand();
        mastRect = fullscreen;
    }

    /// <summary>Hides the hand and blocks every press (no highlight).</summary>
    public void OnMaskAll()
    {
        HideHand();
        mastRect = new Rect(0, 0, 0, 0);
    }

    /// <summary>Opens the mask: nothing is blocked; the hand stays as it is.</summary>
    public void OnMaskNone() => mastRect = fullscreen;

    /// <summary>Sets the handler of a press on the watched item (nil: none), replacing the one before.</summary>
    public void RegOnBtnDown(VoidDelegate? cb) => onNormalBtnDown = cb;

    /// <summary>The overlay's raycast filter: true (the press is blocked) when the screen point lies outside the highlight.</summary>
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
