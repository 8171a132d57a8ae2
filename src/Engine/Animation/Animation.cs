namespace Engine;

/// <summary>
/// Plays clips on its object: one clip at a time, sampled every frame with game time. <see cref="Clip"/>
/// is the default clip, played when the component is enabled with <see cref="PlayAutomatically"/>, and
/// by <see cref="Play()"/>; <see cref="Clips"/> lists the clips it can play by name. Events of the
/// playing clip call their method on the object's behaviours when playing passes their time.
/// </summary>
public sealed partial class Animation : Behaviour
{
    private AnimationClip? _playing;
    private float _time;
    private bool _fresh;
    private int _generation;

    /// <summary>The default clip.</summary>
    [Field] public AnimationClip? Clip { get; set; }

    /// <summary>The clips it can play by name, besides the default clip.</summary>
    [Field] public List<AnimationClip> Clips { get; set; } = new();

    /// <summary>Whether the default clip plays when the component is enabled.</summary>
    [Field] public bool PlayAutomatically { get; set; } = true;

    /// <summary>Overrides the clips' own wrap mode unless <see cref="Engine.WrapMode.Default"/>.</summary>
    [Field] public WrapMode WrapMode { get; set; }

    /// <summary>True while a clip plays (a clip played once stops after its end).</summary>
    public bool IsPlaying => _playing is not null;

    /// <summary>The clip playing, or null.</summary>
    public AnimationClip? PlayingClip => _playing;

    /// <summary>Seconds since the playing clip started (not wrapped).</summary>
    public float Time => _time;

    /// <summary>Whether the clip playing has the name.</summary>
    public bool IsPlayingClip(string name) => _playing is { } c && c.Name == name;

    /// <summary>The clip named <paramref name="name"/>: the default clip or one of <see cref="Clips"/>.</summary>
    public AnimationClip? GetClip(string name)
    {
        if (Clip is { } d && d.Name == name) return d;
        foreach (AnimationClip c in Clips)
            if (c is not null && c.Name == name) return c;
        return null;
    }

    /// <summary>Adds a clip under <paramref name="name"/> (it takes that name), replacing one of the same name.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        clip.Name = name;
        Clips.RemoveAll(c => c is null || (c != clip && c.Name == name));
        if (!Clips.Contains(clip)) Clips.Add(clip);
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        if (Clip is null)
        {
            Log.Warning("Failed to play the default clip of '" + SceneObject.Name + "': the animation has no default clip.");
            return false;
        }
        Start(Clip);
        return true;
    }

    /// <summary>Plays the named clip from its start; false (and a warning) when the animation has no such clip.</summary>
    public bool Play(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (GetClip(name) is not { } clip)
        {
            Log.Warning("Failed to play clip '" + name + "' on '" + SceneObject.Name + "': the animation has no clip of that name.");
            return false;
        }
        Start(clip);
        return true;
    }

    /// <summary>Stops playing; the animated properties keep their last values.</summary>
    public void Stop()
    {
        _playing = null;
        _generation++;
    }

    /// <summary>Stops the named clip when it is the one playing.</summary>
    public void Stop(string name)
    {
        if (IsPlayingClip(name)) Stop();
    }

    /// <summary>Back to the start of the playing clip.</summary>
    public void Rewind()
    {
        if (_playing is null) return;
        _time = 0f;
        _fresh = true;
        Sample(_playing, 0f);
    }

    protected internal override void OnEnabled()
    {
        if (PlayAutomatically && Clip is not null) Start(Clip);
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnUpdate()
    {
        if (_playing is null) return;
        Advance(Engine.Time.DeltaTime);
    }

    private void Start(AnimationClip clip)
    {
        _generation++;
        _playing = clip;
        _time = 0f;
        _fresh = true;
        Sample(clip, 0f);
    }

    private WrapMode ModeOf(AnimationClip clip) => WrapMode != WrapMode.Default ? WrapMode : clip.WrapMode == WrapMode.Default ? WrapMode.Once : clip.WrapMode;

    /// <summary>Moves the playing clip on by <paramref name="seconds"/>: events passed, then the properties at the new time.</summary>
    internal void Advance(float seconds)
    {
        if (_playing is not { } clip || !(seconds >= 0f)) return;
        int generation = _generation;
        float length = clip.Length;
        WrapMode mode = ModeOf(clip);
        float t0 = _time, t1 = t0 + seconds;
        bool includeStart = _fresh;
        _time = t1;
        _fresh = false;

        if (length <= 0f || mode is WrapMode.Once or WrapMode.ClampForever)
        {
            float end = MathF.Min(t1, MathF.Max(length, 0f));
            if (t0 <= end && !FireEvents(clip, t0, end, includeStart, reverse: false, generation)) return;
            Sample(clip, end);
            if (t1 >= length && mode != WrapMode.ClampForever && generation == _generation) Stop();
            return;
        }

        bool pingPong = mode == WrapMode.PingPong;
        long first = (long)MathF.Floor(t0 / length), last = (long)MathF.Floor(t1 / length);
        // A clip far shorter than a frame: only its latest cycles can matter.
        if (last - first > MaxCyclesPerAdvance) { first = last - MaxCyclesPerAdvance; includeStart = true; }
        for (long k = first; k <= last; k++)
        {
            float a = k == first ? t0 - k * length : 0f;
            float b = k == last ? t1 - k * length : length;
            bool inclusive = k != first || includeStart;
            bool backwards = pingPong && (k & 1) == 1;
            bool alive = backwards
                ? FireEvents(clip, length - b, length - a, inclusive, reverse: true, generation)
                : FireEvents(clip, a, b, inclusive, reverse: false, generation);
            if (!alive) return;
        }
        float local = t1 - last * length;
        Sample(clip, pingPong && (last & 1) == 1 ? length - local : local);
    }

    private const long MaxCyclesPerAdvance = 64;

    /// <summary>Fires the events in [from, to] (from excluded unless <paramref name="inclusive"/>; in reverse, to excluded instead); false once an event stopped or replaced the clip.</summary>
    private bool FireEvents(AnimationClip clip, float from, float to, bool inclusive, bool reverse, int generation)
    {
        IReadOnlyList<AnimationEvent> events = clip.Events;
        if (events.Count == 0) return true;
        if (!reverse)
        {
            for (int i = 0; i < events.Count; i++)
            {
                AnimationEvent e = events[i];
                if ((inclusive ? e.Time >= from : e.Time > from) && e.Time <= to)
                {
                    Raise(clip, e);
                    if (generation != _generation || IsDestroyed) return false;
                }
            }
        }
        else
        {
            for (int i = events.Count - 1; i >= 0; i--)
            {
                AnimationEvent e = events[i];
                if ((inclusive ? e.Time <= to : e.Time < to) && e.Time >= from)
                {
                    Raise(clip, e);
                    if (generation != _generation || IsDestroyed) return false;
                }
            }
        }
        return true;
    }

    private void Sample(AnimationClip clip, float time)
    {
        IReadOnlyList<ClipCurve> curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            ClipCurve c = curves[i];
            SceneObject? target = c.Path.Length == 0 ? SceneObject : SceneObject.FindChild(c.Path);
            if (target is null || !AnimatedProperty.Apply(target, c.Property, c.Curve.Evaluate(time))) WarnMissing(clip, c);
        }
    }
}
