using Engine;

namespace LuaBinding;

/// <summary>
/// The per-frame driver of a runtime: every frame it calls the base script's <c>Looper.Update</c>
/// (delta time, unscaled delta time), <c>Looper.LateUpdate</c> and, per physics step,
/// <c>Looper.FixedUpdate</c>, which run the scripts' per-frame events and looper coroutines.
/// A Lua error leaves the callback as a <see cref="LuaException"/>, which the engine logs.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    private LuaState? _state;
    private LuaFunctionHandle? _update, _lateUpdate, _fixedUpdate;

    /// <summary>The runtime this looper drives; setting it binds the base script's looper functions.</summary>
    public LuaState? LuaState
    {
        get => _state is { IsDisposed: false } ? _state : null;
        set
        {
            if (ReferenceEquals(_state, value)) return;
            Unbind();
            _state = value;
            if (value is null || value.IsDisposed) return;
            value.Disposed += OnStateDisposed;
            _update = value.GetFunction("Looper.Update");
            _lateUpdate = value.GetFunction("Looper.LateUpdate");
            _fixedUpdate = value.GetFunction("Looper.FixedUpdate");
        }
    }

    protected override void OnUpdate()
    {
        if (_update is not { IsAlive: true } fn) return;
        fn.BeginPCall();
        fn.Push((double)Time.DeltaTime);
        fn.Push((double)Time.UnscaledDeltaTime);
        fn.PCall();
        fn.EndPCall();
    }

    protected override void OnLateUpdate()
    {
        _lateUpdate?.Call();
    }

    protected override void OnFixedUpdate()
    {
        if (_fixedUpdate is not { IsAlive: true } fn) return;
        fn.BeginPCall();
        fn.Push((double)Time.FixedDeltaTime);
        fn.PCall();
        fn.EndPCall();
    }

    protected override void OnDestroyed() => Unbind();

    private void OnStateDisposed(LuaState state)
    {
        if (ReferenceEquals(state, _state)) Unbind();
    }

    private void Unbind()
    {
        if (_state is not null) _state.Disposed -= OnStateDisposed;
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
        _state = null;
    }
}
