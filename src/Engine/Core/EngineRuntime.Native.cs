using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

// The native bridge: the backend, the handles on it, and the messages the native side sends to scene objects.
public sealed partial class EngineRuntime
{
    private readonly Queue<NativeMessage> _nativeMessages = new();
    private int _openNativeHandles;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> ReceiverCache = new();

    /// <summary>The native side (<see cref="EngineOptions.Native"/>; a <see cref="NullNativeBackend"/> by default).</summary>
    public INativeBackend Native { get; }

    /// <summary>Handles on native classes and objects not released yet.</summary>
    public int OpenNativeHandles => _openNativeHandles;

    internal void NativeHandleOpened() => Interlocked.Increment(ref _openNativeHandles);

    internal void NativeHandleReleased() => Interlocked.Decrement(ref _openNativeHandles);

    /// <summary>
    /// Queues a message of the native side for the scene object named <paramref name="objectName"/>: at the start
    /// of the next frame, on the main thread, every component of that object with a public method
    /// <paramref name="method"/> taking one string receives <paramref name="message"/>. Any thread may send.
    /// </summary>
    public void SendNativeMessage(string objectName, string method, string? message)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        lock (_nativeMessages) _nativeMessages.Enqueue(new NativeMessage(objectName, method, message ?? string.Empty));
    }

    /// <summary>Native messages waiting for the next frame.</summary>
    public int PendingNativeMessages
    {
        get { lock (_nativeMessages) return _nativeMessages.Count; }
    }

    // Only the messages queued before this frame began; one sent by a receiver waits for the next frame.
    private void DeliverNativeMessages()
    {
        int count;
        lock (_nativeMessages) count = _nativeMessages.Count;
        for (int i = 0; i < count; i++)
        {
            NativeMessage m;
            lock (_nativeMessages) m = _nativeMessages.Dequeue();
            Deliver(m);
        }
    }

    private static void Deliver(NativeMessage m)
    {
        SceneObject? target = SceneObject.Find(m.ObjectName);
        if (target is null)
        {
            Log.Warning("Failed to deliver native message '" + m.ObjectName + "." + m.Method + "': no active scene object is named '" + m.ObjectName + "'.");
            return;
        }
        bool received = false;
        foreach (Component c in target.ComponentList.ToArray())
        {
            if (c.IsDestroyed || ReceiverCache.GetOrAdd((c.GetType(), m.Method), FindReceiver) is not { } receiver) continue;
            received = true;
#pragma warning disable RS0030 // a native message names its method as data: found once per type, called by name
            try { receiver.Invoke(c, [m.Message]); }
#pragma warning restore RS0030
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
        if (!received)
            Log.Warning("Failed to deliver native message '" + m.ObjectName + "." + m.Method + "': no component of the object has a public method '" + m.Method + "(string)'.");
    }

    private static MethodInfo? FindReceiver((Type Type, string Method) key) =>
        key.Type.GetMethod(key.Method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);

    private readonly record struct NativeMessage(string ObjectName, string Method, string Message);
}
