namespace Engine;

/// <summary>The steps of a frame as a profile shows them (see <see cref="EngineRuntime.RunFrame"/>).</summary>
public enum FramePhase
{
    /// <summary>Window events, input, application events and native messages.</summary>
    Input,
    /// <summary>Starts, fixed steps, updates, routines and main-thread continuations: where scripts run.</summary>
    Scripts,
    /// <summary>Frame updaters: asset operations and scene loads.</summary>
    Updaters,
    /// <summary>Late updates: the UI's layout groups, and scripts' late updates.</summary>
    Layout,
    /// <summary>Cameras, after-render callbacks and the immediate-mode GUI.</summary>
    Draw,
    /// <summary>End-of-frame routines and destruction of the objects destroyed during the frame.</summary>
    EndOfFrame,
}

/// <summary>
/// Told where a frame's time goes, step by step (a profiler). Attached to
/// <see cref="EngineRuntime.FrameRecorder"/>; with none attached a frame pays one null check.
/// Main thread; it must not throw (a failing recorder would stop the frame).
/// </summary>
public interface IFrameRecorder
{
    void BeginFrame();
    void BeginPhase(FramePhase phase);
    void EndPhase(FramePhase phase);
    void EndFrame();
}
