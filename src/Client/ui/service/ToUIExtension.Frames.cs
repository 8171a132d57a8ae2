using System.Collections;
using Engine;

public sealed partial class ToUIExtension
{
    /// <summary>
    /// At the end of this frame, captures the screen into a new texture, shows it in
    /// <paramref name="rawimage"/> and activates the raw image's first child. The texture shown before is
    /// left to its owner.
    /// </summary>
    public void CapScreenToRawImage(RawImage rawimage)
    {
        if (rawimage is null || rawimage.IsDestroyed) throw new ArgumentNullException(nameof(rawimage), "Failed to capture the screen: no raw image was given.");
        Starter("capture the screen").StartRoutine(CaptureRoutine(rawimage));
    }

    private static IEnumerator CaptureRoutine(RawImage rawimage)
    {
        yield return WaitEndOfFrame.Instance;
        if (rawimage.IsDestroyed) yield break;
        Texture2D? shot = ScreenCapture.CaptureLastFrame();
        if (shot is null)
        {
            Log.Warning("Failed to capture the screen: nothing has been drawn.");
            yield break;
        }
        rawimage.Texture = shot;
        if (rawimage.SceneObject.ChildCount > 0) rawimage.SceneObject.GetChild(0).SetActive(true);
    }

    /// <summary>Calls <paramref name="action"/>, when given, once the current frame has been drawn.</summary>
    public void ToWaitEndFrame(Action? action) => Starter("wait for the end of the frame").StartRoutine(EndOfFrame(action));

    /// <summary>Calls <paramref name="callback"/> once the current frame has been drawn.</summary>
    public void YieldFrame(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Starter("wait for the end of the frame").StartRoutine(EndOfFrame(callback));
    }

    /// <summary>The routine <see cref="YieldFrame"/> starts, not started.</summary>
    public IEnumerator YieldFrameCor(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return EndOfFrame(callback);
    }

    private static IEnumerator EndOfFrame(Action? callback)
    {
        yield return WaitEndOfFrame.Instance;
        callback?.Invoke();
    }

    /// <summary>Runs <paramref name="func"/> once, on the main thread, on a later frame; what it throws is logged.</summary>
    public void RunAsync(Action func)
    {
        ArgumentNullException.ThrowIfNull(func);
        // The package's deferred list runs it in this frame's updater pass at the earliest: wait for a later frame.
        int frame = Time.FrameCount;
        Assets.OperationUpdater.ForCurrentEngine().Defer(func, isDone: () => Time.FrameCount > frame);
    }

    private static Behaviour Starter(string operation) =>
        BootState.Current.CoroutineStarter is { IsDestroyed: false } starter ? starter
            : throw new InvalidOperationException($"Failed to {operation}: Provider.CoroutineStarter is not set; the boot component sets it.");
}
