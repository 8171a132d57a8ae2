namespace Engine;

/// <summary>
/// The platform's native side as the engine sees it: classes found by name, with static methods and fields,
/// and the objects they hand out. A backend answers calls on the main thread and sends its answers back with
/// <see cref="EngineRuntime.SendNativeMessage"/>. Values that cross are strings, integers, booleans, null and
/// native objects (<see cref="INativeInstance"/>).
/// </summary>
public interface INativeBackend : IDisposable
{
    /// <summary>Called once by the runtime that uses this backend, before any call.</summary>
    void Attach(EngineRuntime runtime);

    /// <summary>The class named <paramref name="name"/>, or null when the native side has none.</summary>
    INativeClassBackend? FindClass(string name);

    /// <summary>
    /// The calls the game made on this side, oldest first, for diagnostics such as the in-game console; a
    /// backend that keeps none has none. Read on the main thread.
    /// </summary>
    IReadOnlyList<NativeCall> RecordedCalls => [];
}

/// <summary>One native class: static methods and fields by name.</summary>
public interface INativeClassBackend
{
    /// <summary>False when the class has no static method of that name taking these arguments.</summary>
    bool TryCallStatic(string method, object?[] args, out object? result);

    /// <summary>False when the class has no static field of that name.</summary>
    bool TryGetStatic(string field, out object? value);
}

/// <summary>One native object: instance methods by name.</summary>
public interface INativeInstance
{
    /// <summary>The native class name, for messages.</summary>
    string ClassName { get; }

    /// <summary>False when the object has no method of that name taking these arguments.</summary>
    bool TryCall(string method, object?[] args, out object? result);
}

/// <summary>The native side of a platform that has none (headless runs, servers): it has no class at all.</summary>
public sealed class NullNativeBackend : INativeBackend
{
    public void Attach(EngineRuntime runtime) { }

    public INativeClassBackend? FindClass(string name) => null;

    public void Dispose() { }
}
