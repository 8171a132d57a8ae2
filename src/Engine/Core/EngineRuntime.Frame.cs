namespace Engine;

public sealed partial class EngineRuntime
{
    private readonly Queue<(bool IsFocus, bool Value)> _appEvents = new();
    // Set from any thread (a signal handler, a closing window), read at the end of the frame.
    private volatile bool _quitRequested;

    /// <summary>True once the application has quit (after the frame that handled the request).</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Backends report focus changes here; behaviours hear of them at the start of the next frame.</summary>
    public void QueueFocusChanged(bool hasFocus)
    {
        lock (_appEvents) _appEvents.Enqueue((true, hasFocus));
    }

    /// <summary>Backends report pause (minimise) and resume here.</summary>
    public void QueuePauseChanged(bool paused)
    {
        lock (_appEvents) _appEvents.Enqueue((false, paused));
    }

    /// <summary>Asks the application to quit at the end of the current frame; any thread may ask.</summary>
    public void RequestQuit() => _quitRequested = true;

    public bool QuitRequested => _quitRequested;

    /// <summary>
    /// Runs one frame, in this order: window events and input; native messages; starts; fixed steps; updates; routines
    /// and main-thread continuations; frame updaters (asset operations, scene loads); late updates;
    /// rendering (cameras, after-render callbacks, immediate-mode GUI); end-of-frame routines,
    /// destruction of objects destroyed during the frame, and quit.
    /// </summary>
    public void RunFrame()
    {
        ThrowIfNotMainThread("run a frame");
        if (HasQuit) return;
        Time.BeginFrame();
        // Taken once, so a recorder attached or detached during the frame sees whole frames only.
        IFrameRecorder? recorder = FrameRecorder;
        recorder?.BeginFrame();

        recorder?.BeginPhase(FramePhase.Input);
        Input.BeginFrame();
        DeliverApplicationEvents();
        DeliverNativeMessages();
        recorder?.EndPhase(FramePhase.Input);
        recorder?.BeginPhase(FramePhase.Scripts);
        RunStarts();
        RunFixedSteps();
        RunUpdates(BehaviourKind.Update);
        Routines.Run(endOfFrame: false);
        Context.Drain();
        recorder?.EndPhase(FramePhase.Scripts);
        recorder?.BeginPhase(FramePhase.Updaters);
        RunFrameUpdaters();
        recorder?.EndPhase(FramePhase.Updaters);
        recorder?.BeginPhase(FramePhase.Layout);
        RunUpdates(BehaviourKind.LateUpdate);
        recorder?.EndPhase(FramePhase.Layout);
        recorder?.BeginPhase(FramePhase.Draw);
        Render();
        recorder?.EndPhase(FramePhase.Draw);
        recorder?.BeginPhase(FramePhase.EndOfFrame);
        Routines.Run(endOfFrame: true);
        ProcessDestroyQueue();
        CompactBehaviourLists();
        recorder?.EndPhase(FramePhase.EndOfFrame);
        recorder?.EndFrame();
        if (_quitRequested) Quit();
    }

    /// <summary>Told of each frame's steps while set (a profiler); null, the default, costs a null check per step.</summary>
    public IFrameRecorder? FrameRecorder { get; set; }

    private void DeliverApplicationEvents()
    {
        while (true)
        {
            (bool IsFocus, bool Value) e;
            lock (_appEvents)
            {
                if (_appEvents.Count == 0) return;
                e = _appEvents.Dequeue();
            }
            DeliverApplicationEvent(e.IsFocus, e.Value);
        }
    }

    // Apart from the loop above, so that a frame without events makes no closure.
    private void DeliverApplicationEvent(bool isFocus, bool value)
    {
        ApplicationInfo.SetFocus(isFocus ? value : ApplicationInfo.IsFocused, isFocus ? ApplicationInfo.IsPaused : value);
        ForEachLive(b =>
        {
            if (isFocus) b.OnFocusChanged(value);
            else b.OnPauseChanged(value);
        });
    }

    private void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        int steps = 0;
        Time.InFixedStep = true;
        try
        {
            while (Time.FixedAccumulator >= step && steps < Options.MaxFixedStepsPerFrame)
            {
                Time.FixedAccumulator -= step;
                Time.FixedElapsed += step;
                steps++;
                RunUpdates(BehaviourKind.FixedUpdate);
                Physics2D.Step(step);
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
        // Drop a backlog the cap did not allow, so a long stall does not replay forever.
        if (Time.FixedAccumulator >= step) Time.FixedAccumulator %= step;
    }

    private void RunFrameUpdaters()
    {
        Scenes.OnFrame();
        // By index, so an updater may add or remove updaters without a copy of the list each frame;
        // one added now runs this frame, one removed before its turn does not.
        for (int i = 0; i < _updaters.Count; i++)
        {
            IFrameUpdater updater = _updaters[i];
            try { updater.OnFrame(); }
            catch (Exception ex) { Log.Exception(ex); }
            if (i >= _updaters.Count || !ReferenceEquals(_updaters[i], updater))
            {
                int moved = _updaters.IndexOf(updater);
                i = moved >= 0 ? moved : i - 1;   // removed: the next one slid into its place
            }
        }
    }

    private void Render()
    {
        try
        {
            Renderer.Render(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        Gui.BeginPass();
        try
        {
            RunUpdates(BehaviourKind.Gui);
        }
        finally
        {
            Gui.EndPass();
        }
        try
        {
            Renderer.RenderGui(this, Gui.DrawList);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>Renderers call this after drawing a camera; behaviours on the camera's object hear of it.</summary>
    public void NotifyCameraRendered(Camera camera) => NotifyCameraRendered(camera, null);

    /// <summary>
    /// As <see cref="NotifyCameraRendered(Camera)"/>, with the camera's pass: lines the callbacks draw
    /// (<see cref="Lines"/>) go into <paramref name="pass"/>'s line list, which the renderer then draws.
    /// </summary>
    public void NotifyCameraRendered(Camera camera, RenderPass? pass)
    {
        if (!EngineObject.IsAlive(camera)) return;
        Lines.Open(camera, pass?.Lines);
        // A snapshot, since a callback may add or remove components; the buffer is kept between frames
        // unless a callback renders a camera itself, which then takes a buffer of its own.
        List<Component> snapshot = _cameraCallbackBuffer ?? new List<Component>();
        _cameraCallbackBuffer = null;
        snapshot.AddRange(camera.SceneObject.ComponentList);
        try
        {
            foreach (Component c in snapshot)
            {
                if (c is not Behaviour { Live: true } b) continue;
                try { b.OnCameraRendered(camera); }
                catch (Exception ex) { Log.Exception(ex); }
                finally { Lines.End(); }
            }
        }
        finally
        {
            Lines.Close();
            snapshot.Clear();
            _cameraCallbackBuffer = snapshot;
        }
    }

    private List<Component>? _cameraCallbackBuffer = new();

    private void Quit()
    {
        _quitRequested = false;
        ForEachLive(static b => b.OnQuit());
        HasQuit = true;
        Preferences.Save();
    }
}
