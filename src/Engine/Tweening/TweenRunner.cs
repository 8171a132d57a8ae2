using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Plays the root tweens of one runtime, as a frame updater (after the routines, before late updates).
/// A tween made during a frame first moves in the next one, so it never jumps by the frame it was
/// made in. A tween whose setter or callback throws is logged and killed.
/// </summary>
internal sealed class TweenRunner : IFrameUpdater
{
    private static readonly ConditionalWeakTable<EngineRuntime, TweenRunner> Runners = new();

    private readonly EngineRuntime _runtime;
    private readonly List<Tween?> _tweens = new();
    private int _holes;

    private TweenRunner(EngineRuntime runtime) => _runtime = runtime;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween? t in _tweens)
                if (t is { IsActive: true }) n++;
            return n;
        }
    }

    public static TweenRunner For(EngineRuntime runtime)
    {
        if (Runners.TryGetValue(runtime, out TweenRunner? runner)) return runner;
        runner = new TweenRunner(runtime);
        Runners.Add(runtime, runner);
        runtime.AddFrameUpdater(runner);
        return runner;
    }

    public static bool TryGet(EngineRuntime runtime, out TweenRunner? runner) => Runners.TryGetValue(runtime, out runner);

    public void Add(Tween tween)
    {
        tween.Runner = this;
        tween.CreatedFrame = _runtime.Time.FrameCount;
        _tweens.Add(tween);
    }

    public void Forget(Tween tween)
    {
        int i = _tweens.IndexOf(tween);
        if (i < 0) return;
        _tweens[i] = null;
        _holes++;
        tween.Runner = null;
    }

    public void OnFrame()
    {
        FrameTime time = _runtime.Time;
        int frame = time.FrameCount;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween? tween = _tweens[i];
            if (tween is null) continue;
            if (tween.IsActive && tween.CreatedFrame != frame)
            {
                try
                {
                    tween.Tick(tween.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    tween.Kill();
                }
            }
            if (!tween.IsActive)
            {
                _tweens[i] = null;
                tween.Runner = null;
                _holes++;
            }
        }
        if (_holes > 0)
        {
            _tweens.RemoveAll(static t => t is null);
            _holes = 0;
        }
    }

    /// <summary>Kills every root tween linked to <paramref name="target"/>; returns how many.</summary>
    public int KillLinked(EngineObject target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i] is not { IsActive: true } t || !ReferenceEquals(t.Link, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public int KillAll(bool complete)
    {
        int killed = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i] is not { IsActive: true } t) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }
}
