namespace Engine;

/// <summary>
/// The root of a UI particle effect: it knows the effect's particle systems (on its object and
/// below, in hierarchy order), plays and stops them together, and calls its stop callback when the
/// first of them stops. That stop arrives through a <see cref="UiParticleStopForwarder"/> on the first
/// system's object (see <see cref="AddStopForwarder"/>).
/// </summary>
public sealed class UiParticle : Component
{
    private List<UiParticleSystem>? _systems;

    /// <summary>Called with this component when its first particle system stops; one callback, replaced on set.</summary>
    public Action<UiParticle>? StopCallback { get; set; }

    /// <summary>The first UI particle component on <paramref name="obj"/> or below it, active or not; searched depth first from the object itself.</summary>
    public static UiParticle? Find(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponentInChildren<UiParticle>(includeInactive: true);
    }

    /// <summary>The particle systems of the effect, on this object and below, active or not, in hierarchy order.</summary>
    public IReadOnlyList<UiParticleSystem> ParticleSystems => _systems ??= SceneObject.GetComponentsInChildren<UiParticleSystem>(includeInactive: true);

    /// <summary>The first particle system, or null when the effect has none.</summary>
    public UiParticleSystem? FirstSystem => ParticleSystems.Count > 0 ? ParticleSystems[0] : null;

    /// <summary>Looks for the particle systems again (after systems were added or removed).</summary>
    public void RefreshParticleSystems() => _systems = null;

    /// <summary>
    /// Makes sure the first particle system's object carries a stop forwarder, so that
    /// <see cref="StopCallback"/> is called; returns it, or null when there is no particle system.
    /// </summary>
    public UiParticleStopForwarder? AddStopForwarder()
    {
        if (FirstSystem is not { } first) return null;
        SceneObject obj = first.SceneObject;
        return obj.GetComponent<UiParticleStopForwarder>() ?? obj.AddComponent<UiParticleStopForwarder>();
    }

    /// <summary>Whether one of its live particle systems is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            IReadOnlyList<UiParticleSystem> systems = ParticleSystems;
            for (int i = 0; i < systems.Count; i++)
                if (!systems[i].IsDestroyed && systems[i].IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Plays every live particle system of the effect.</summary>
    public void Play()
    {
        IReadOnlyList<UiParticleSystem> systems = ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
            if (!systems[i].IsDestroyed) systems[i].Play();
    }

    /// <summary>Stops emitting; each system stops when its particles have died.</summary>
    public void Stop()
    {
        IReadOnlyList<UiParticleSystem> systems = ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
            if (!systems[i].IsDestroyed) systems[i].Stop();
    }

    /// <summary>Called by the stop forwarder; only the first system's stop reaches the callback.</summary>
    internal void OnSystemStopped(UiParticleSystem system)
    {
        if (IsDestroyed || !ReferenceEquals(system, FirstSystem)) return;
        StopCallback?.Invoke(this);
    }
}
