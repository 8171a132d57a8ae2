using LuaBinding;

[assembly: LuaExport(typeof(Lua.Hostile.Host))]

namespace Lua.Hostile;

/// <summary>What the hostile scripts may call on the host.</summary>
public static class Host
{
    public static LuaState? Runtime;

    public static int Disposals;

    /// <summary>Disposes the runtime the script runs in.</summary>
    public static void DisposeRuntime()
    {
        Disposals++;
        Runtime?.Dispose();
    }

    /// <summary>Throws, so the wrapper's catch runs (exception handling walks the thread's frames).</summary>
    public static void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>A managed collection from inside a script's call.</summary>
    public static void Collect() => GC.Collect();

    /// <summary>Calls the global function <paramref name="name"/> from host code: a nested entry into Lua.</summary>
    public static void CallGlobal(string name)
    {
        using LuaFunctionHandle? f = Runtime?.GetFunction(name, logMissing: false);
        f?.Call();
    }

    /// <summary>A fresh string of <paramref name="length"/> characters (an allocation on the host's side of a call).</summary>
    public static string Text(int length) => new('x', length);
}
