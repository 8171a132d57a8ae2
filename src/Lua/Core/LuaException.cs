namespace LuaBinding;

/// <summary>
/// A Lua error that reached host code: <see cref="Exception.Message"/> is the Lua error text (with the
/// script path and line), <see cref="LuaTraceback"/> the Lua stack at the error. The stack trace the
/// engine logs shows the Lua stack first, then the host frames.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null)
        : base(message)
    {
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    public string LuaTraceback { get; }

    public override string? StackTrace
    {
        get
        {
            string? host = base.StackTrace;
            if (LuaTraceback.Length == 0) return host;
            return string.IsNullOrEmpty(host) ? LuaTraceback : LuaTraceback + "\n" + host;
        }
    }

    /// <summary>Splits the text produced by the binding's message handler ("message\nstack traceback:...").</summary>
    internal static LuaException FromHandlerText(string text)
    {
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }
}
