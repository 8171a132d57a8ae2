namespace Engine;

/// <summary>A native class found by name: its static methods and fields.</summary>
public sealed class NativeClass : NativeHandle
{
    private readonly INativeClassBackend _class;

    private NativeClass(EngineRuntime runtime, string name, INativeClassBackend cls) : base(runtime, name) => _class = cls;

    /// <summary>The native class named <paramref name="name"/> of the running engine's native side.</summary>
    /// <exception cref="NativeException">The native side has no such class.</exception>
    public static NativeClass Find(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EngineRuntime runtime = EngineRuntime.Current;
        runtime.ThrowIfNotMainThread("find native class '" + name + "'");
        INativeClassBackend cls = runtime.Native.FindClass(name)
            ?? throw new NativeException("Failed to find native class '" + name + "': the native side has no such class.");
        return new NativeClass(runtime, name, cls);
    }

    /// <summary>Calls a static method that answers nothing the caller needs.</summary>
    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    /// <summary>Calls a static method and reads its answer as <typeparamref name="T"/> (a <see cref="NativeObject"/> for objects).</summary>
    public T CallStatic<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args), "the answer of '" + Name + "." + method + "'");

    /// <summary>Reads a static field as <typeparamref name="T"/> (a <see cref="NativeObject"/> for objects).</summary>
    public T GetStatic<T>(string field)
    {
        ThrowIfReleased("read native field '" + Name + "." + field + "'");
        if (!_class.TryGetStatic(field, out object? value))
            throw new NativeException("Failed to read native field '" + Name + "." + field + "': the class has no such static field.");
        return Convert<T>(value, "native field '" + Name + "." + field + "'");
    }

    private object? Invoke(string method, object?[]? args)
    {
        string operation = "call native method '" + Name + "." + method + "'";
        ThrowIfReleased(operation);
        if (!_class.TryCallStatic(method, ToNative(args, operation), out object? result))
            throw new NativeException("Failed to " + operation + ": the class has no such static method taking " + (args?.Length ?? 0) + " argument(s).");
        return result;
    }
}
