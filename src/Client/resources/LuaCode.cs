using Engine;

/// <summary>One script code asset handed to the script runtime manager: its asset path and its text.</summary>
public sealed class LuaCode
{
    /// <summary>The code's asset path.</summary>
    public readonly string luaKey;
    /// <summary>The code's text asset.</summary>
    public readonly TextAsset luaCode;

    /// <summary>A code asset of the path and the text.</summary>
    /// <exception cref="ArgumentNullException">The path or the text is nil.</exception>
    public LuaCode(string luaKey, TextAsset luaCode)
    {
        this.luaKey = luaKey ?? throw new ArgumentNullException(nameof(luaKey));
        this.luaCode = luaCode ?? throw new ArgumentNullException(nameof(luaCode));
    }
}
