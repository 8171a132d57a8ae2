using System.Collections;

namespace Engine;

/// <summary>
/// A component that can be enabled and receives the frame's callbacks. Order within a frame:
/// <c>OnStart</c> (once, before its first update) → <c>OnFixedUpdate</c> (per fixed step) →
/// <c>OnUpdate</c> → routines → <c>OnLateUpdate</c> → rendering (<c>OnCameraRendered</c>, <c>OnGui</c>).
/// <c>OnEnabled</c>/<c>OnDisabled</c> run when the behaviour or its object changes state;
/// behaviours of one phase are called in the order they were enabled.
/// An exception thrown by a callback is logged and the frame goes on with the next behaviour.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Live;       // OnEnabled ran and OnDisabled did not yet
    internal bool Started;
    internal BehaviourKind Kind;
    internal readonly int[] Slots = [-1, -1, -1, -1, -1];
    internal List<Routine>? Routines;

    /// <summary>Whether the behaviour gets its callbacks; changing it runs <c>OnEnabled</c> or <c>OnDisabled</c> when its object is active. Setting it on a destroyed behaviour raises.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            ThrowIfDestroyed();
            if (_enabled == value) return;
            _enabled = value;
            if (OwnerOrNull is { } owner) owner.Runtime.RefreshBehaviour(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && Live;

    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisabled() { }

    /// <summary>Immediate-mode GUI pass, after every camera has rendered.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>Called on behaviours of a camera's object after that camera has rendered.</summary>
    protected internal virtual void OnCameraRendered(Camera camera) { }

    protected internal virtual void OnFocusChanged(bool hasFocus) { }
    protected internal virtual void OnPauseChanged(bool paused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>
    /// Starts a resumable routine on this behaviour; its first step runs now. It stops when the behaviour
    /// is destroyed or its object is deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        if (!Live) throw new InvalidOperationException("Failed to start a routine on '" + Name + "': the behaviour is not active and enabled.");
        return SceneObject.Runtime.Routines.Start(this, routine);
    }

    /// <summary>Stops one of this behaviour's routines; nil or another behaviour's routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (Routine r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }
}

/// <summary>Which callbacks a behaviour type overrides; the loop calls only those.</summary>
[Flags]
internal enum BehaviourKind
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Gui = 8,
    Resolved = 1 << 30,
}
