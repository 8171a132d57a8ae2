using Engine;

/// <summary>
/// Asks the native notch-query class once, on the first frame, whether the screen has a notch, and logs the
/// screen orientation; also switches the automatic screen rotation. Laid out in a scene; only the scripts
/// put it in the registry.
/// </summary>
public sealed class GyroManager : Behaviour
{
    /// <summary>The native class asked whether the screen has a notch.</summary>
    public const string NotchClassName = "com.orvane.notchscreenfit.NotchScreenHelper";

    // True until the native side answers: a device without the query class counts as notched.
    private static bool hasNotch = true;

    private ScreenOrientation _curOrientation;

    /// <summary>The notch flag.</summary>
    public static bool Notch => hasNotch;

    /// <summary>The screen orientation read on the first frame.</summary>
    public ScreenOrientation CurOrientation => _curOrientation;

    protected override void OnStart()
    {
        _curOrientation = Screen.Orientation;
        Log.Info("------- CurOrientation ... " + _curOrientation);
        // A missing class or method leaves the engine's log an exception and the flag true.
        CheckNotch();
    }

    /// <summary>true lets the screen turn to all four orientations, false to none.</summary>
    public void SetGyroLock(bool isLock)
    {
        Screen.AutorotateToLandscapeLeft = isLock;
        Screen.AutorotateToLandscapeRight = isLock;
        Screen.AutorotateToPortrait = isLock;
        Screen.AutorotateToPortraitUpsideDown = isLock;
    }

    private static void CheckNotch()
    {
        using NativeClass helper = NativeClass.Find(NotchClassName);
        hasNotch = helper.CallStatic<bool>("hasNotch");
        Log.Info("是否为刘海屏: " + (hasNotch ? "True" : "False"));
    }

    /// <summary>Forgets the answer, as at process start (tests).</summary>
    internal static void ResetNotch() => hasNotch = true;
}
