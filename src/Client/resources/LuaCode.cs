using Engine;

/// <summary>One script code asset handed to the script runtime manager: its asset path and its text.</summary>
public sealed class LuaCode
{
    public readonly string luaKey;
    public readonly TextAsset luaCode;

    public LuaCode(string luaKey, TextAsset luaCode)
    {
        this.luaKey = luaKey ?? throw new ArgumentNullException(nameof(luaKey));
        this.luaCode = luaCode ?? throw new ArgumentNullException(nameof(luaCode));
    }
}
