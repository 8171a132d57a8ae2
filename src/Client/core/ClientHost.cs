using Engine;

/// <summary>
/// The one owner of the host's long-lived services. The boot sequence creates it and a restart disposes
/// it; the static <c>Instance</c> accessors (<see cref="GameSession.Instance"/>, <see cref="LuaCaller.Instance"/>,
/// <see cref="TimerManager.Instance"/>, <see cref="MessageBox.Backend"/>) read from the running one, so a
/// restart ends every service by disposing one object instead of resetting statics by hand. Services
/// still to come register with <see cref="Add{T}"/> (or <see cref="AddBehaviour{T}"/> for components) and
/// are disposed in reverse order. Each host begins the boot's state (<see cref="BootState"/>), which
/// outlives it. The folders below reach it through <see cref="RunningHost"/> and the faces they own. One
/// runs at a time. Main thread only.
/// </summary>
public sealed class ClientHost : IDisposable, ISessionHost, ICallerHost, ITimerHost, IMessageBoxHost
{

    private readonly IGameSessionScripts _sessionScripts;
    private readonly List<object> _services = new();
    private SceneObject? _root;
    private TimerManager? _timers;
    private GameSession? _session;
    private bool _disposed;

    public ClientHost(ClientHostOptions? options = null)
    {
        if (RunningHost.Current is not null)
            throw new InvalidOperationException("Failed to create the client host: one is already running; dispose it first.");
        // Its timers are scene objects, and those belong to the main thread.
        if (EngineRuntime.IsRunning)
            EngineRuntime.Current.ThrowIfNotMainThread("create the client host");
        options ??= new ClientHostOptions();
        Caller = new LuaCaller();
        _sessionScripts = options.SessionScripts ?? Caller;
        MessageBoxBackend = options.MessageBox;
        RunningHost.Enter(this);
        Boot = BootState.BeginBoot();
        try
        {
            // The timers are a component: they need a running engine, and without one there are none.
            if (EngineRuntime.IsRunning)
                _timers = NewComponent<TimerManager>();
        }
        catch
        {
            // A host that failed to start must not stay current.
            Dispose();
            throw;
        }
    }

    /// <summary>The running host, or null before the boot sequence made one and after a restart disposed it.</summary>
    public static ClientHost? Current => RunningHost.As<ClientHost>();

    /// <summary>The state of the boot this host began; it lives on after the host, until the next boot's.</summary>
    public BootState Boot { get; }

    /// <summary>The script caller: the only path by which host code calls the scripts.</summary>
    public LuaCaller Caller { get; }

    /// <summary>
    /// The game session, made on first use and wired to this host's scripts. <see cref="GameSession.Dispose"/>
    /// ends it and the next use makes a fresh one.
    /// </summary>
    public GameSession Session
    {
        get
        {
            ThrowIfDisposed("reach the game session");
            if (_session is null || _session.IsDisposed)
                _session = new GameSession(_sessionScripts);
            return _session;
        }
    }

    /// <summary>Disposes the game session if one was made; the next use of <see cref="Session"/> makes a fresh one.</summary>
    public void EndSession()
    {
        GameSession? session = _session;
        _session = null;
        End(session);
    }

    /// <summary>The timer component: this host's own, or the one created last while it runs; null without an engine.</summary>
    public TimerManager? Timers => _timers;

    /// <summary>The message box's backend; null shows no box and logs the request instead.</summary>
    public IMessageBoxBackend? MessageBoxBackend { get; set; }

    public bool IsDisposed => _disposed;

    /// <summary>Takes <paramref name="service"/> into this host's keeping: it is disposed with the host, after every service added later.</summary>
    public T Add<T>(T service) where T : class, IDisposable
    {
        ArgumentNullException.ThrowIfNull(service);
        ThrowIfDisposed($"add the service '{typeof(T).Name}'");
        if (_services.Contains(service))
            throw new InvalidOperationException($"Failed to add the service '{typeof(T).Name}': it is already added.");
        _services.Add(service);
        return service;
    }

    /// <summary>
    /// Adds a component service on an object of its own under this host's scene object, which survives
    /// scene loads; the object is destroyed with the host, in the same reverse order as the other services.
    /// </summary>
    public T AddBehaviour<T>() where T : Behaviour, new()
    {
        ThrowIfDisposed($"add the component '{typeof(T).Name}'");
        T behaviour = NewComponent<T>();
        _services.Add(behaviour);
        return behaviour;
    }

    /// <summary>The service of type <typeparamref name="T"/> added last, or null.</summary>
    public T? Find<T>() where T : class
    {
        for (int i = _services.Count - 1; i >= 0; i--)
            if (_services[i] is T found && found is not EngineObject { IsDestroyed: true })
                return found;
        return null;
    }

    private T NewComponent<T>() where T : Behaviour, new()
    {
        if (_root is null || _root.IsDestroyed)
        {
            _root = new SceneObject(nameof(ClientHost));
            SceneObject.KeepAcrossLoads(_root);
        }
        var holder = new SceneObject(typeof(T).Name);
        holder.SetParent(_root);
        return holder.AddComponent<T>();
    }

    // The timer component publishes itself when it is created and withdraws when it is destroyed.
    void ITimerHost.PublishTimers(TimerManager timers) => _timers = timers;

    void ITimerHost.WithdrawTimers(TimerManager timers)
    {
        if (ReferenceEquals(_timers, timers))
            _timers = null;
    }

    /// <summary>
    /// Ends every service, the added ones last-added first, then the session, the host's scene object with
    /// the timers, the message box and the script caller. A service that fails to end is logged and the
    /// others still end.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Accessors stop reaching this host at once, so nothing ending below can reach a half-ended host.
        RunningHost.Leave(this);
        for (int i = _services.Count - 1; i >= 0; i--)
            End(_services[i]);
        _services.Clear();
        End(_session);
        _session = null;
        if (_root is { IsDestroyed: false } root && EngineRuntime.IsRunning)
            End(root);
        _root = null;
        _timers = null;
        End(MessageBoxBackend);
        MessageBoxBackend = null;
        End(Caller);
    }

    private static void End(object? service)
    {
        try
        {
            switch (service)
            {
                case SceneObject obj:
                    SceneObject.DestroyImmediate(obj);
                    break;
                case Component component:
                    if (!component.IsDestroyed && EngineRuntime.IsRunning)
                        SceneObject.DestroyImmediate(component.SceneObject);
                    break;
                case LuaCaller caller:
                    caller.Detach();
                    break;
                case GameSession session:
                    session.Dispose();
                    break;
                case IDisposable disposable:
                    disposable.Dispose();
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"Failed to end the service '{service!.GetType().Name}': {ex}");
        }
    }

    private void ThrowIfDisposed(string operation)
    {
        if (_disposed)
            throw new InvalidOperationException($"Failed to {operation}: this client host was disposed.");
    }
}
