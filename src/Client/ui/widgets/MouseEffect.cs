using System.Numerics;
using Engine;

/// <summary>
/// Touch effects: a press burst where a press begins and a trail while the pointer is held (the editor)
/// or moves (a device), placed under the object "FX_Root" at the pointer. Effect instances are pooled,
/// at most 10 idle bursts and 50 idle trails, so holding a finger down stops instantiating once warm.
/// It produces effects only while enabled; the scripts switch it through <c>ToUIExtension.ControlMouseEffect</c>.
/// </summary>
public sealed class MouseEffect : Behaviour
{
    public const int MaxIdleBursts = 10;
    public const int MaxIdleTrails = 50;

    /// <summary>The press-burst effect template (an inactive object with a UI particle effect).</summary>
    [Field] public SceneObject? clickEffect;

    /// <summary>The trail effect template.</summary>
    [Field] public SceneObject? trailEffect;

    public RectTransform? parent;
    public Camera? UICamera;

    public readonly Queue<SceneObject> queue1 = new(MaxIdleBursts);
    public readonly Queue<SceneObject> queue2 = new(MaxIdleTrails);

    // Which pooled instance each effect's particle component belongs to; the stop callbacks are made once.
    private readonly Dictionary<UiParticle, SceneObject> _instances = new();
    private readonly Action<UiParticle> _burstStopped;
    private readonly Action<UiParticle> _trailStopped;
    private bool _warnedMissing;

    public MouseEffect()
    {
        _burstStopped = p => Recycle(p, queue1, MaxIdleBursts);
        _trailStopped = p => Recycle(p, queue2, MaxIdleTrails);
    }

    protected override void OnStart()
    {
        parent = SceneObject.Find("FX_Root")?.RectTransform;
        UICamera = SceneObject.Find("UICamera")?.GetComponent<Camera>();
    }

    protected override void OnLateUpdate()
    {
        if (Application.IsEditor)
        {
            if (Input.GetMouseButtonDown(0))
            {
                CreateTrail(Input.MousePosition);
                CreateBurst(Input.MousePosition);
            }
            if (Input.GetMouseButton(0)) CreateTrail(Input.MousePosition);
            return;
        }
        if (Input.TouchCount == 0) return;
        Touch touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            CreateTrail(Input.MousePosition);
            CreateBurst(Input.MousePosition);
        }
        else if (touch.Phase == TouchPhase.Moved)
        {
            CreateTrail(Input.MousePosition);
        }
    }

    private void CreateBurst(Vector2 screen) => Create(screen, queue1, clickEffect, _burstStopped);

    private void CreateTrail(Vector2 screen) => Create(screen, queue2, trailEffect, _trailStopped);

    private void Create(Vector2 screen, Queue<SceneObject> queue, SceneObject? template, Action<UiParticle> stopped)
    {
        if (!EngineObject.IsAlive(parent) || !EngineObject.IsAlive(template))
        {
            if (!_warnedMissing)
                Log.Warning("Failed to show a touch effect: " + (EngineObject.IsAlive(parent) ? "its effect template is not set." : "there is no 'FX_Root' element to show it under."));
            _warnedMissing = true;
            return;
        }
        SceneObject? instance = null;
        while (queue.Count > 0 && instance is null)
        {
            SceneObject idle = queue.Dequeue();
            if (EngineObject.IsAlive(idle)) instance = idle;
        }
        instance ??= SceneObject.Instantiate(template!);
        UiParticle? particle = UiParticle.Find(instance);
        if (particle is null)
        {
            // An effect that never stops would never come back to its pool.
            Log.Error("Failed to show a touch effect: '" + template!.Name + "' has no UI particle effect.");
            EngineObject.Destroy(instance);
            return;
        }
        particle.AddStopForwarder();
        particle.StopCallback = stopped;
        _instances[particle] = instance;

        instance.SetParent(parent!.SceneObject);
        instance.Transform.LocalScale = Vector3.One;
        RectGeometry.ScreenPointToLocalPoint(parent, screen, EngineObject.IsAlive(UICamera) ? UICamera : null, out Vector2 local);
        if (instance.RectTransform is { } rect) rect.AnchoredPosition = local;
        else instance.Transform.LocalPosition = new Vector3(local, 0f);
        Vector3 position = instance.Transform.LocalPosition;
        if (position.Z != 0f) instance.Transform.LocalPosition = position with { Z = 0f };
        instance.SetActive(true);
    }

    private void Recycle(UiParticle particle, Queue<SceneObject> queue, int maxIdle)
    {
        if (!_instances.TryGetValue(particle, out SceneObject? instance) || !EngineObject.IsAlive(instance)) return;
        if (queue.Count >= maxIdle)
        {
            _instances.Remove(particle);
            EngineObject.Destroy(instance);
            return;
        }
        instance.SetActive(false);
        queue.Enqueue(instance);
    }

    protected override void OnDestroyed()
    {
        foreach (SceneObject instance in _instances.Values)
            if (EngineObject.IsAlive(instance) && !instance.ActiveSelf) EngineObject.Destroy(instance);
        _instances.Clear();
    }
}
