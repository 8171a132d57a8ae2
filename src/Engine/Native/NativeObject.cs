namespace Engine;

/// <summary>A native object: its instance methods by name, with string and integer arguments.</summary>
public sealed class NativeObject : NativeHandle
{
    internal NativeObject(EngineRuntime runtime, INativeInstance instance) : base(runtime, instance.ClassName) => Instance = instance;

    internal INativeInstance Instance { get; }

    /// <summary>Calls an instance method that answers nothing the caller needs.</summary>
    /// <exception cref="NativeException">The object has no such method.</exception>
    public void Call(string method, params object?[] args) => Invoke(method, args);

    /// <summary>Calls an instance method and reads its answer as <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args), "the answer of '" + Name + "." + method + "'");

    private object? Invoke(string method, object?[]? args)
    {
        string operation = "call native method '" + Name + "." + method + "'";
        ThrowIfReleased(operation);
        if (!Instance.TryCall(method, ToNative(args, operation), out object? result))
            throw new NativeException("Failed to " + operation + ": the object has no such method taking " + (args?.Length ?? 0) + " argument(s).");
        return result;
    }
}
