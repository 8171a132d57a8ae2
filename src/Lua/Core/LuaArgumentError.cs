using System.Globalization;

namespace LuaBinding;

/// <summary>The one builder of "bad argument" messages, in the shape Lua's own argument errors take.</summary>
public static class LuaArgumentError
{
    /// <summary>"bad argument #n to 'f' (detail)".</summary>
    public static string Message(int position, string function, string detail) =>
        string.Create(CultureInfo.InvariantCulture, $"bad argument #{position} to '{function}' ({detail})");

    /// <summary>"bad argument #n to 'f' (expected expected, got type)" for the value at <paramref name="position"/>.</summary>
    public static string TypeMismatch(IntPtr L, int position, string function, string expected) =>
        Message(position, function, $"{expected} expected, got {LuaTypeName.ForArgument(L, position)}");
}
