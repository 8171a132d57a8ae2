namespace Engine;

/// <summary>
/// The engine's own class on the native side: it starts the engine inside the application's activity and
/// keeps that activity in a static field, so code that needs the activity reads it from there.
/// </summary>
public static class NativePlayer
{
    public const string ClassName = "org.gamehost.engine.NativePlayer";

    /// <summary>Static field holding the application's current activity (a native object).</summary>
    public const string CurrentActivityField = "currentActivity";

    /// <summary>Reads the current activity; the class handle is released before it returns.</summary>
    /// <exception cref="NativeException">The native side has no player class or no activity field.</exception>
    public static NativeObject CurrentActivity()
    {
        using NativeClass player = NativeClass.Find(ClassName);
        return player.GetStatic<NativeObject>(CurrentActivityField)
            ?? throw new NativeException("Failed to read native field '" + ClassName + "." + CurrentActivityField + "': it holds no activity.");
    }
}
