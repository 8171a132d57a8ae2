namespace Engine;

/// <summary>A native class, method or field is missing, or a native call failed; the message names it.</summary>
public sealed class NativeException : Exception
{
    public NativeException(string message) : base(message) { }

    public NativeException(string message, Exception inner) : base(message, inner) { }
}
