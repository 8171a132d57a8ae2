namespace Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline: <see cref="Append"/> after what is there, <see cref="Join"/>
/// with the last placed item, <see cref="Insert"/> at a time. Items start when play reaches them, so a
/// tween appended after another on the same property starts from where the first ended. A sequence is
/// built before it first plays; its loops restart it.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Item)> _items = new();
    private float _cursor;       // where Append places the next item
    private float _lastStart;    // where Join places the next item

    internal Sequence() : base(0f) { }

    public int Count => _items.Count;

    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return Place(_cursor, tween, moveCursor: true);
    }

    public Sequence Join(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return Place(_lastStart, tween, moveCursor: false);
    }

    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!(time >= 0f) || float.IsInfinity(time)) throw new ArgumentOutOfRangeException(nameof(time), "An insertion time must be a finite number of seconds of at least 0.");
        return Place(time, tween, moveCursor: false);
    }

    public Sequence AppendInterval(float seconds)
    {
        ThrowIfFrozen("add to");
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "An interval must be a finite number of seconds of at least 0.");
        _cursor += seconds;
        Duration = MathF.Max(Duration, _cursor);
        return this;
    }

    public Sequence AppendCallback(Action callback) => Append(new CallbackItem(callback));

    public Sequence InsertCallback(float time, Action callback) => Insert(time, new CallbackItem(callback));

    private Sequence Place(float start, Tween tween, bool moveCursor)
    {
        ThrowIfFrozen("add to");
        tween.AdoptInto(this);
        int at = _items.Count;
        while (at > 0 && _items[at - 1].Start > start) at--;   // kept by start time, stable for equal times
        _items.Insert(at, (start, tween));
        float end = start + tween.SpanInSequence;
        _lastStart = start;
        if (moveCursor) _cursor = end;
        Duration = MathF.Max(Duration, end);
        return this;
    }

    private protected override void Render(float time, int loop)
    {
        foreach ((float start, Tween item) in _items)
        {
            float local = time - start - item.Delay;
            if (local < 0f) continue;
            if (item.IsComplete && local >= item.TotalDuration) continue;
            item.GoTo(local);
        }
    }

    private protected override bool CanYoyo => false;

    private protected override void OnLoopStarted(int loop) => RewindItems();

    internal override void Rewind()
    {
        RewindItems();
        base.Rewind();
    }

    private void RewindItems()
    {
        for (int i = _items.Count - 1; i >= 0; i--) _items[i].Item.Rewind();
    }

    /// <summary>A zero-length item that runs a callback when play reaches it.</summary>
    private sealed class CallbackItem : Tween
    {
        private readonly Action _callback;

        public CallbackItem(Action callback) : base(0f) => _callback = callback ?? throw new ArgumentNullException(nameof(callback));

        // A rewind renders while still complete, so the callback runs only when play reaches it.
        private protected override void Render(float time, int loop)
        {
            if (!IsComplete) _callback();
        }
    }
}
