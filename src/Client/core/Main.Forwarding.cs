using Engine;

// Application events and logged exceptions, passed on to the scripts.
public sealed partial class Main
{
    private SynchronizationContext? _mainThread;
    private bool _forwardingException;

    protected override void OnUpdate() => LuaCaller.Instance.CallGameUpdate();

    protected override void OnFixedUpdate() => LuaCaller.Instance.CallGameFixedUpdate();

    protected override void OnLateUpdate()
    {
        LuaCaller.Instance.CallGameLateUpdate();
        if (Input.GetKeyDown(KeyCode.Escape) && !Input.IsKeyDownTaken(KeyCode.Escape)) LuaCaller.Instance.CallBackKeyCode();
    }

    protected override void OnFocusChanged(bool hasFocus) => LuaCaller.Instance.CallGameOnFocus(hasFocus);

    protected override void OnPauseChanged(bool pauseStatus) => LuaCaller.Instance.CallGameOnPause(pauseStatus);

    protected override void OnQuit() => LuaCaller.Instance.CallGameQuit();

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode) => LuaCaller.Instance.CallGameSceneLoaded(scene, mode);

    private void OnReceiveLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Exception) return;
        string message = condition + "\n" + stackTrace;
        // The log may be written from any thread; the scripts run on the main thread only.
        if (_mainThread is not null && SynchronizationContext.Current != _mainThread)
            _mainThread.Post(_ => ForwardException(message), null);
        else
            ForwardException(message);
    }

    // An error raised by the scripts' own exception handler is logged as a new exception; it is not handed to
    // that handler again, or one faulty handler would loop forever.
    private void ForwardException(string message)
    {
        if (_forwardingException || IsDestroyed) return;
        _forwardingException = true;
        try
        {
            LuaCaller.Instance.CallLuaException(message);
        }
        finally
        {
            _forwardingException = false;
        }
    }
}
