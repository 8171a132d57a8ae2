namespace Engine;

/// <summary>
/// Passes the stop of the particle system on its scene object to the nearest <see cref="UiParticle"/>
/// at or above that object. A UI particle effect reports its stop callback only through this
/// component, so it goes on the object of the effect's first particle system.
/// </summary>
public sealed class UiParticleStopForwarder : Component, IParticleStopReceiver
{
    public void OnParticleSystemStopped(UiParticleSystem system)
    {
        if (IsDestroyed) return;
        SceneObject.GetComponentInParent<UiParticle>()?.OnSystemStopped(system);
    }
}
