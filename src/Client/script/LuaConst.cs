using Engine;

#pragma warning disable IDE1006 // names the binding's tooling reads

/// <summary>The folders and switches of the script binding.</summary>
public static class LuaConst
{
    public const string osDir = "Android";

    /// <summary>Switches for optional libraries this host does not start.</summary>
    public const bool openLuaSocket = true;
    public const bool openLuaDebugger = false;

    /// <summary>The folder searched for script files in development mode: the persistent folder's "Android/Lua".</summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", Application.PersistentDataPath, osDir);

    /// <summary>The debugger's folder under <see cref="luaResDir"/>.</summary>
    public static string zbsDir => luaResDir + "/mobdebug";

    /// <summary>
    /// Further folders searched for script files in development mode, after <see cref="luaResDir"/>: the launcher
    /// names the game's own script folder here, so edited scripts run without a bundle.
    /// </summary>
    public static List<string> DevelopmentPaths { get; } = new();
}
