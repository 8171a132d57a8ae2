using Engine;

/// <summary>A slider that also reports the end of a drag: once per release, with the value at release.</summary>
public sealed class UISlider : Slider
{
    /// <summary>Holds one handler at a time; registering replaces the previous one.</summary>
    public sealed class SliderEvent
    {
        private Action<float>? _handler;

        /// <summary>Sets the handler, replacing the one before.</summary>
        public void AddListener(Action<float> handler) => _handler = handler;

        /// <summary>Removes the handler.</summary>
        public void RemoveAllListeners() => _handler = null;

        /// <summary>Removes <paramref name="handler"/> if it is the one registered; another one stays.</summary>
        public void RemoveListener(Action<float> handler)
        {
            if (_handler == handler) _handler = null;
        }

        /// <summary>Calls the handler, if any, with the value.</summary>
        public void Invoke(float value) => _handler?.Invoke(value);
    }

    /// <summary>The end-of-drag event: its handler gets the value when a left press on the slider ends.</summary>
    public SliderEvent onValueChangeEnd { get; set; } = new();

    /// <summary>The event system calls it when the press ends: a left release calls <see cref="onValueChangeEnd"/> with the value; scripts need not call it.</summary>
    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        if (data.Button != 0) return;
        onValueChangeEnd?.Invoke(Value);
    }
}
