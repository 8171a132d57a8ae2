using System.Numerics;

namespace Engine;

/// <summary>
/// A particle system drawn on a canvas. Particles are emitted at a rate and in bursts from a circle
/// around the element's pivot, fly with a start speed in a cone of directions, fall with gravity, fade
/// from the start colour to the end colour over their lifetime and are drawn as quads of the sprite
/// (a plain quad without one). A system that does not loop stops emitting after <see cref="Duration"/>
/// and reports <see cref="Stopped"/> once its last particle has died. Particles live in a pool of
/// <see cref="MaxParticles"/> slots made when the system first plays, so a running system allocates
/// nothing per frame.
/// </summary>
public sealed partial class UiParticleSystem : Graphic
{
    private Particle[] _particles = [];
    private int _count;
    private float _time;            // seconds into the current cycle
    private float _emitDebt;        // fractional particles owed by the rate
    private int _nextBurst;
    private bool _emitting;
    private bool _running;          // played and not yet stopped
    private ParticleRandom _random;
    private uint _plays;

    public UiParticleSystem() => RaycastTarget = false;

    /// <summary>Seconds of one emission cycle.</summary>
    [Field] public float Duration { get; set; } = 1f;

    [Field] public bool Looping { get; set; }

    /// <summary>Plays from the start whenever the system becomes active and enabled.</summary>
    [Field] public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles per second over the cycle.</summary>
    [Field] public float EmissionRate { get; set; } = 10f;

    /// <summary>Bursts of the cycle: x is the time in seconds, y the number of particles.</summary>
    [Field] public List<Vector2> Bursts { get; set; } = new();

    /// <summary>Seconds a particle lives, between x and y.</summary>
    [Field] public Vector2 StartLifetime { get; set; } = new(1f, 1f);

    /// <summary>Canvas units per second at emission, between x and y.</summary>
    [Field] public Vector2 StartSpeed { get; set; } = new(100f, 100f);

    /// <summary>Side of a particle's quad in canvas units, between x and y.</summary>
    [Field] public Vector2 StartSize { get; set; } = new(10f, 10f);

    /// <summary>Size at the end of a life as a multiple of the start size.</summary>
    [Field] public float EndSizeScale { get; set; } = 1f;

    [Field] public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at the end of a life, multiplying the start colour; the default fades to transparent.</summary>
    [Field] public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    /// <summary>Acceleration in canvas units per second squared (y up).</summary>
    [Field] public Vector2 Gravity { get; set; }

    /// <summary>Centre of the cone of directions, in degrees from the x axis (90 is up).</summary>
    [Field] public float Direction { get; set; } = 90f;

    /// <summary>Width of the cone of directions in degrees; 360 emits all around.</summary>
    [Field] public float Spread { get; set; } = 360f;

    /// <summary>Particles start at random points of a circle of this radius around the pivot.</summary>
    [Field] public float ShapeRadius { get; set; }

    [Field] public int MaxParticles { get; set; } = 100;

    [Field] public Sprite? Sprite { get; set; }

    /// <summary>Seed of the random start values; 0 varies from play to play.</summary>
    [Field] public int Seed { get; set; }

    /// <summary>Raised once per play, when emission has ended and the last particle has died.</summary>
    public event Action<UiParticleSystem>? Stopped;

    /// <summary>Played and not yet stopped (emitting, or particles still alive).</summary>
    public bool IsPlaying => _running;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => _time;

    /// <summary>Starts emitting from the beginning of the cycle; live particles are cleared.</summary>
    public void Play()
    {
        ThrowIfDestroyed();
        EnsurePool();
        _count = 0;
        _time = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        _emitting = true;
        _running = true;
        _plays++;
        _random = new ParticleRandom(Seed != 0 ? (uint)Seed : (uint)HashCode.Combine(GetHashCode(), _plays, Environment.TickCount));
    }

    /// <summary>Stops emitting; the system stops once the particles alive now have died.</summary>
    public void Stop()
    {
        if (!_running) return;
        _emitting = false;
        if (_count == 0) RaiseStopped();
    }

    /// <summary>Stops at once: every particle goes and the stop is reported.</summary>
    public void StopAndClear()
    {
        _count = 0;
        Stop();
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame's update calls it with the frame time).</summary>
    public void Simulate(float dt)
    {
        if (!_running || dt <= 0f || float.IsNaN(dt)) return;
        Age(dt);
        if (_emitting) Emit(dt);
        if (!_emitting && _count == 0) RaiseStopped();
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);

    private void EnsurePool()
    {
        int max = Math.Max(0, MaxParticles);
        if (_particles.Length != max) _particles = new Particle[max];
    }

    private void Age(float dt)
    {
        Vector2 gravity = Gravity;
        Particle[] particles = _particles;
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--_count];   // order does not matter; keep the pool dense
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Emit(float dt)
    {
        float duration = Duration > 0f ? Duration : 0f;
        while (dt > 0f)
        {
            float step = Math.Min(dt, Math.Max(0f, duration - _time));
            float end = _time + step;
            _emitDebt += EmissionRate * step;
            int byRate = (int)_emitDebt;
            _emitDebt -= byRate;
            for (int i = 0; i < byRate; i++) Spawn();
            List<Vector2> bursts = Bursts;
            while (bursts is not null && _nextBurst < bursts.Count && bursts[_nextBurst].X <= end)
            {
                int n = (int)bursts[_nextBurst++].Y;
                for (int i = 0; i < n; i++) Spawn();
            }
            _time = end;
            dt -= step;
            if (_time < duration) return;
            // The cycle is over: a looping system begins the next one, any other stops emitting.
            if (!Looping || duration <= 0f)
            {
                _emitting = false;
                return;
            }
            _time = 0f;
            _nextBurst = 0;
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        ref Particle p = ref _particles[_count++];
        float angle = (Direction + (_random.Next() - 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = _random.Range(StartSpeed);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        p.Velocity = dir * speed;
        if (ShapeRadius > 0f)
        {
            float a = _random.Next() * MathF.Tau, r = ShapeRadius * MathF.Sqrt(_random.Next());
            p.Position = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        else p.Position = Vector2.Zero;
        p.Age = 0f;
        p.Lifetime = Math.Max(1e-4f, _random.Range(StartLifetime));
        p.Size = Math.Max(0f, _random.Range(StartSize));
    }

    private void RaiseStopped()
    {
        if (!_running) return;
        _running = false;
        _emitting = false;
        if (Stopped is { } handlers)
        {
            foreach (Delegate h in handlers.GetInvocationList())
            {
                try { ((Action<UiParticleSystem>)h)(this); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        if (IsDestroyed || OwnerOrNull is not { } owner) return;
        IReadOnlyList<Component> components = owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IParticleStopReceiver receiver || components[i].IsDestroyed) continue;
            try { receiver.OnParticleSystemStopped(this); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
