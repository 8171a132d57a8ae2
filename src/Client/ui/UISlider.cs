using Engine;

/// <summary>A slider that also reports the end of a drag: once per release, with the value at release.</summary>
public sealed class UISlider : Slider
{
    /// <summary>Holds one handler at a time; registering replaces the previous one.</summary>
    public sealed class SliderEvent
    {
        private Action<float>? _handler;

        public void AddListener(Action<float> handler) => _handler = handler;

        public void RemoveAllListeners() => _handler = null;

        /// <summary>Removes <paramref name="handler"/> if it is the one registered; another one stays.</summary>
        public void RemoveListener(Action<float> handler)
        {
            if (_handler == handler) _handler = null;
        }

        public void Invoke(float value) => _handler?.Invoke(value);
    }

    public SliderEvent onValueChangeEnd { get; set; } = new();

    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        if (data.Button != 0) return;
        onValueChangeEnd?.Invoke(Value);
    }
}
