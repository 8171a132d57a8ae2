namespace Engine;

/// <summary>
/// A handle on something of the native side. Handles are released with <see cref="Dispose"/>; a released
/// handle refuses every call. The runtime counts the handles still open (<see cref="EngineRuntime.OpenNativeHandles"/>).
/// </summary>
public abstract class NativeHandle : IDisposable
{
    private readonly EngineRuntime _runtime;

    private protected NativeHandle(EngineRuntime runtime, string name)
    {
        _runtime = runtime;
        Name = name;
        runtime.NativeHandleOpened();
    }

    /// <summary>The class name the handle refers to.</summary>
    public string Name { get; }

    /// <summary>Whether the handle was released; a released handle refuses every call.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Releases the handle; releasing it again does nothing.</summary>
    public void Dispose()
    {
        if (IsReleased) return;
        IsReleased = true;
        _runtime.NativeHandleReleased();
    }

    private protected void ThrowIfReleased(string operation)
    {
        if (IsReleased) throw new ObjectDisposedException(Name, "Failed to " + operation + ": the handle on '" + Name + "' was released.");
        _runtime.ThrowIfNotMainThread(operation);
    }

    private protected static object?[] ToNative(object?[]? args, string operation)
    {
        if (args is null || args.Length == 0) return [];
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            result[i] = args[i] switch
            {
                null or string or bool or long => args[i],
                int n => (long)n,
                NativeObject o => o.Instance,
                var other => throw new ArgumentException("Failed to " + operation + ": argument " + (i + 1) + " is a " + other.GetType().Name + "; native calls take strings, integers, booleans and native objects."),
            };
        }
        return result;
    }

    private protected T Convert<T>(object? value, string what)
    {
        object? converted = value is INativeInstance instance && typeof(T) == typeof(NativeObject) ? new NativeObject(_runtime, instance) : value;
        if (converted is long n && typeof(T) == typeof(int)) converted = checked((int)n);
        if (converted is T typed) return typed;
        if (converted is null && default(T) is null) return default!;
        throw new NativeException("Failed to read " + what + ": the native side answered " + (value?.GetType().Name ?? "null") + ", not " + typeof(T).Name + ".");
    }
}
