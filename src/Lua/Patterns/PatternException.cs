namespace LuaBinding;

/// <summary>A pattern error or a spent budget; the pattern functions raise its message as a Lua error.</summary>
internal sealed class PatternException(string message) : Exception(message)
{
    /// <summary>What a match says when the runtime's time budget for the current call has run out.</summary>
    public const string TimeBudgetMessage = "script ran too long";
}
