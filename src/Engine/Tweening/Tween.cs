namespace Engine;

public enum LoopMode
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Every other loop runs backwards (tweens only; sequences restart).</summary>
    Yoyo,
}

/// <summary>
/// Something that plays over time: a <see cref="FloatTween"/> or a <see cref="Sequence"/>. A tween plays
/// from the frame after it was made (or when <see cref="Play"/> is called on a paused one), waits its
/// delay, then runs its loops; it ends by completing (the completion callback runs) or by being killed.
/// A tween inside a sequence is driven by that sequence and cannot be controlled on its own.
/// </summary>
public abstract class Tween
{
    private float _delay;
    private int _loops = 1;
    private float _delayLeft;
    private int _renderedLoop = -1;
    private Action? _onComplete;

    internal Sequence? Parent;
    internal TweenRunner? Runner;
    internal int CreatedFrame;
    internal bool Started;
    internal float Position;    // time since the delay ended, 0..TotalDuration

    protected Tween(float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A tween's duration must be a finite number of seconds of at least 0.");
        Duration = duration;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay => _delay;
    public int Loops => _loops;
    public LoopMode LoopMode { get; private set; }
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Seconds of all loops, without the delay; infinite for endless loops.</summary>
    public float TotalDuration => _loops < 0 ? float.PositiveInfinity : Duration * _loops;

    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => Position;

    /// <summary>When this object is destroyed the tween is killed without completing.</summary>
    public EngineObject? Link { get; private set; }

    public Tween SetDelay(float seconds)
    {
        ThrowIfFrozen("set the delay of");
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay must be a finite number of seconds of at least 0.");
        _delay = _delayLeft = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: without end).</summary>
    public Tween SetLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        ThrowIfFrozen("set the loops of");
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "Loops must be at least 1, or -1 for endless.");
        if (mode == LoopMode.Yoyo && !CanYoyo) throw new ArgumentException("Failed to set the loops of a sequence: sequences loop by restarting.", nameof(mode));
        _loops = loops;
        LoopMode = mode;
        return this;
    }

    /// <summary>Plays in real time, unaffected by the time scale.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public Tween LinkTo(EngineObject? target)
    {
        Link = target;
        return this;
    }

    public Tween Pause()
    {
        ThrowIfNested("pause");
        IsPlaying = false;
        return this;
    }

    public Tween Play()
    {
        ThrowIfNested("play");
        if (IsActive) IsPlaying = true;
        return this;
    }

    /// <summary>Stops for good; with <paramref name="complete"/> it first jumps to the end and runs the completion callback.</summary>
    public void Kill(bool complete = false)
    {
        ThrowIfNested("kill");
        if (!IsActive) return;
        if (complete)
        {
            try
            {
                if (!Started) { Started = true; Startup(); }
                Position = float.IsInfinity(TotalDuration) ? Duration : TotalDuration;
                Render(Duration, float.IsInfinity(TotalDuration) ? 0 : _loops - 1);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            Finish();
        }
        IsKilled = true;
        IsPlaying = false;
    }

    /// <summary>A routine instruction that waits until the tween completes or is killed.</summary>
    public WaitUntil WaitForCompletion() => new(() => !IsActive);

    // ----- driving

    /// <summary>Advances a root tween by a frame's time.</summary>
    internal void Tick(float dt)
    {
        if (!IsPlaying || !IsActive) return;
        if (Link is { IsDestroyed: true })
        {
            IsKilled = true;
            return;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        GoTo(Position + dt);
    }

    /// <summary>Moves to a position after the delay, starting, rendering and completing as that position asks.</summary>
    internal void GoTo(float position)
    {
        if (!Started)
        {
            Started = true;
            Startup();
        }
        float total = TotalDuration;
        bool done = position >= total;
        Position = done ? total : Math.Max(0f, position);
        int loop;
        float within;
        if (Duration <= 0f)
        {
            loop = done ? Math.Max(0, _loops - 1) : 0;
            within = 0f;
        }
        else if (done)
        {
            loop = _loops - 1;
            within = Duration;
        }
        else
        {
            loop = (int)(Position / Duration);
            within = Position - loop * Duration;
            if (within <= 0f && loop > 0)
            {
                // Exactly on a boundary: show the loop that just ended, not the start of the next.
                loop--;
                within = Duration;
            }
        }
        if (loop != _renderedLoop && _renderedLoop >= 0) OnLoopStarted(loop);
        _renderedLoop = loop;
        Render(LoopMode == LoopMode.Yoyo && (loop & 1) == 1 ? Duration - within : within, loop);
        if (done) Finish();
    }

    /// <summary>Back to the start for a restart of the sequence that holds it: not started, not complete.</summary>
    internal virtual void Rewind()
    {
        if (Started) Render(0f, 0);
        Position = 0f;
        _renderedLoop = -1;
        IsComplete = false;
    }

    private void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        IsPlaying = false;
        if (_onComplete is null) return;
        foreach (Action callback in _onComplete.GetInvocationList().AsSpan())
        {
            try { callback(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>Reads what the tween starts from (runs once, when play first reaches it).</summary>
    private protected virtual void Startup() { }

    /// <summary>Shows the state at <paramref name="time"/> (0..Duration) within a loop.</summary>
    private protected abstract void Render(float time, int loop);

    private protected virtual void OnLoopStarted(int loop) { }

    private protected virtual bool CanYoyo => true;

    internal void AdoptInto(Sequence sequence)
    {
        if (Parent is not null) throw new InvalidOperationException("Failed to add a tween to a sequence: it is already in a sequence.");
        if (Started || !IsActive) throw new InvalidOperationException("Failed to add a tween to a sequence: it has already played or ended.");
        if (_loops < 0) throw new InvalidOperationException("Failed to add a tween to a sequence: endless loops never end.");
        if (ReferenceEquals(this, sequence)) throw new InvalidOperationException("Failed to add a sequence to itself.");
        Parent = sequence;
        Runner?.Forget(this);
    }

    internal float SpanInSequence => _delay + TotalDuration;

    // what: "set the delay of", "pause", ... followed by " a tween"
    private protected void ThrowIfFrozen(string what)
    {
        ThrowIfNested(what);
        if (Started) throw new InvalidOperationException("Failed to " + what + " a tween: it has already started.");
    }

    private void ThrowIfNested(string what)
    {
        if (Parent is not null) throw new InvalidOperationException("Failed to " + what + " a tween: it belongs to a sequence; control the sequence instead.");
    }
}
