namespace Lua.Hostile;

/// <summary>The host survived a case but did not behave as it should.</summary>
public sealed class CaseFailed(string message) : Exception(message)
{
    public static void Unless(bool condition, string message)
    {
        if (!condition) throw new CaseFailed(message);
    }
}
