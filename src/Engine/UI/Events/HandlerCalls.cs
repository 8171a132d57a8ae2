namespace Engine;

/// <summary>
/// Raises an event's handlers one by one: a handler that throws is logged and the later ones still run, so one
/// broken listener cannot take a control's report from the others.
/// </summary>
internal static class HandlerCalls
{
    public static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList().AsSpan())
        {
            try { h(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T value)
    {
        if (handlers is null) return;
        foreach (Action<T> h in handlers.GetInvocationList().AsSpan())
        {
            try { h(value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
