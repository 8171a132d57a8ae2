using Engine;

public sealed partial class IResourcesManager
{
    /// <summary>
    /// Instantiates a UI particle effect under <paramref name="parent"/>, inactive; with
    /// <paramref name="stopBack"/> its first particle system's stop is reported through a stop forwarder.
    /// Shows it when <paramref name="autoPlay"/> is true; <paramref name="action"/> gets its UI particle
    /// component (null when the effect has none).
    /// </summary>
    public void LoadParticle(string uiName, string name, SceneObject? parent, bool autoPlay, Action<UiParticle?>? action, Action<UiParticle>? stopBack = null) =>
        SetUpParticle(uiName, LoadNow(name, typeof(Template)), parent, autoPlay, action, stopBack);

    /// <summary>As <see cref="LoadParticle"/>, once the load completes; a path the package lacks is logged and never calls back.</summary>
    public void LoadParticleAsync(string uiName, string name, SceneObject? parent, bool autoPlay, Action<UiParticle?>? action, Action<UiParticle>? stopBack = null) =>
        LoadLater(uiName, name, typeof(Template), h => SetUpParticle(uiName, h, parent, autoPlay, action, stopBack));

    private void SetUpParticle(string uiName, AssetHandle handle, SceneObject? parent, bool autoPlay, Action<UiParticle?>? action, Action<UiParticle>? stopBack)
    {
        if (uiName is null) { handle.Release(); throw new ArgumentNullException(nameof(uiName)); }
        SceneObject instance = Instantiate(handle, parent);
        instance.SetActive(false);
        AddLoad(uiName, new Res(handle, instance, ResType.other));
        UiParticle? particle = UiParticle.Find(instance);
        if (stopBack is not null)
        {
            // The instance stays recorded (and inactive) when the effect cannot report its stop.
            if (particle is null)
                throw new InvalidOperationException("Failed to load the particle effect '" + handle.Path + "': it has no UiParticle component.");
            if (particle.AddStopForwarder() is null)
                throw new InvalidOperationException("Failed to load the particle effect '" + handle.Path + "': its UiParticle lists no particle system.");
            particle.StopCallback = stopBack;
        }
        if (autoPlay) instance.SetActive(true);
        action?.Invoke(particle);
    }
}
