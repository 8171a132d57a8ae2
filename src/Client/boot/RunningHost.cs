/// <summary>
/// The running client host as the folders below the composition reach it: each asks for the face it owns
/// (the session's, the caller's, the timers', the message box's), so none of them names the host's type.
/// The host enters itself when it starts and leaves when it is disposed. Main thread only.
/// </summary>
public static class RunningHost
{
    private static object? s_current;

    /// <summary>The running host, or null before the boot sequence made one and after a restart disposed it.</summary>
    public static object? Current => s_current;

    /// <summary>The running host's face <typeparamref name="T"/>, or null when none runs.</summary>
    public static T? As<T>() where T : class => s_current as T;

    /// <summary>The running host's face <typeparamref name="T"/>; throws, naming <paramref name="operation"/>, when none runs.</summary>
    public static T Require<T>(string operation) where T : class => s_current as T
        ?? throw new InvalidOperationException($"Failed to {operation}: no client host is running; the boot sequence creates one.");

    internal static void Enter(object host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (s_current is not null)
            throw new InvalidOperationException("Failed to create the client host: one is already running; dispose it first.");
        s_current = host;
    }

    internal static void Leave(object host)
    {
        if (ReferenceEquals(s_current, host))
            s_current = null;
    }
}
