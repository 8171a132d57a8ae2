namespace Engine;

/// <summary>A component that hears when a particle system on its own scene object stops.</summary>
public interface IParticleStopReceiver
{
    void OnParticleSystemStopped(UiParticleSystem system);
}
