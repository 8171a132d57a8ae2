using Engine;

public sealed partial class UserGuidance
{
    /// <summary>Fired when the mask opens after <see cref="skipCount"/> blocked presses; any number of listeners.</summary>
    public sealed class SkipEvent
    {
        private Action? _listeners;

        /// <summary>Adds a listener; the same function added twice runs twice.</summary>
        public void AddListener(Action call)
        {
            ArgumentNullException.ThrowIfNull(call);
            _listeners += call;
        }

        /// <summary>Removes one registration of a listener.</summary>
        public void RemoveListener(Action call) => _listeners -= call;

        /// <summary>Removes every listener.</summary>
        public void RemoveAllListeners() => _listeners = null;

        /// <summary>Calls every listener; one that throws is logged and the others still run.</summary>
        public void Invoke()
        {
            if (_listeners is not { } all) return;
            foreach (Action h in all.GetInvocationList().AsSpan())
            {
                try { h(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    // After every update of the frame, so the event system has asked the filter about this press.
    protected override void OnLateUpdate()
    {
        if (!PrimaryWentDown()) return;
        if (!valid)
        {
            clickCounter = 0;
            return;
        }
        if (isShowAnim) PlayCircleAnim();
        clickCounter++;
        if (clickCounter < skipCount) return;
        OnMaskNone();
        clickCounter = 0;
        skipEvent.Invoke();
    }

    /// <summary>Watches <paramref name="watchItem"/> for presses, replacing every entry its event trigger held.</summary>
    public void RegWatchItem(SceneObject? watchItem, bool isShowEffect)
    {
        if (watchItem is not { IsDestroyed: false }) return;
        EventTrigger trigger = watchItem.GetComponent<EventTrigger>() ?? watchItem.AddComponent<EventTrigger>();
        trigger.RemoveAllListeners();
        trigger.AddListener(EventTriggerType.PointerDown, _clickDown ??= ClickDownEvent);
    }

    private void ClickDownEvent(PointerEventData pointData) => onNormalBtnDown?.Invoke();

    // Re-activating the circle restarts whatever animation it plays when activated.
    private void PlayCircleAnim()
    {
        if (circleTrans is not { IsDestroyed: false } circle) return;
        if (handTrans is { IsDestroyed: false } hand) circle.Position = hand.Position;
        circle.SceneObject.SetActive(false);
        circle.SceneObject.SetActive(true);
    }

    private bool PrimaryWentDown()
    {
        return Input.GetMouseButtonDown(0) || (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began);
    }
}
