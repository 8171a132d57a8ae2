using Engine;

/// <summary>Plays the camera-shake clip prepared on <see cref="m_cameraObj"/> when asked (by an animation event or the scripts).</summary>
public sealed class CameraAnimationManager : Behaviour
{
    [Field] public SceneObject? m_cameraObj { get; set; }

    /// <summary>The legacy animation of <see cref="m_cameraObj"/>, taken when the component starts.</summary>
    public Engine.Animation? m_cameraShakeAni { get; private set; }

    protected override void OnStart()
    {
        if (m_cameraObj is { IsDestroyed: false } camera) m_cameraShakeAni = camera.GetComponent<Engine.Animation>();
    }

    /// <summary>Plays the default clip from its start; nothing without an animation.</summary>
    public void ShakeCamera()
    {
        if (m_cameraShakeAni is { IsDestroyed: false } shake) shake.Play();
    }
}
