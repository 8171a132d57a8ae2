namespace LuaBinding.Protobuf.Lib;

internal delegate int PbBody(LuaStack lua);

/// <summary>
/// The boundary of every pb host function: a failure is raised by Lua once the function has returned
/// (<see cref="HostCall.Raise"/>, with the caller's "file:line:"), never across managed frames, and
/// no exception reaches native code. Functions using it are pushed as plain C functions.
/// </summary>
internal static class HostEntry
{
    public static int Run(IntPtr state, PbBody body)
    {
        var lua = new LuaStack(state);
        int top = lua.Top;
        try
        {
            return body(lua);
        }
        catch (PbException e)
        {
            lua.SetTop(top);
            return HostCall.Raise(state, 1, Named(state, e.Message));
        }
        catch (InsufficientMemoryException)
        {
            // A buffer or a decode reached the runtime's limit: Lua's own message, without a position as Lua gives it.
            lua.SetTop(top);
            return HostCall.Raise(state, 0, LuaMemoryBudget.OutOfMemory);
        }
        catch (Exception e)
        {
            lua.SetTop(top);
            return HostCall.Raise(state, 1, $"pb: unexpected {e.GetType().Name}: {e.Message}");
        }
    }

    // An argument error names the function as Lua names it where it was called ("pb.buffer.pack" through pcall).
    private static string Named(IntPtr state, string message)
    {
        const string prefix = " to '";
        if (!message.StartsWith("bad argument #", StringComparison.Ordinal)) return message;
        int start = message.IndexOf(prefix, StringComparison.Ordinal);
        if (start < 0) return message;
        start += prefix.Length;
        int end = message.IndexOf('\'', start);
        if (end < 0) return message;
        string name = message[start..end];
        string called = LuaArgumentError.CalledName(state, name);
        return called == name ? message : message[..start] + called + message[end..];
    }

    /// <summary>Sets <c>table[name] = function</c> for the table at <paramref name="tableIndex"/>.</summary>
    public static void SetFunction(KeraLua.Lua lua, int tableIndex, string name, KeraLua.LuaFunction function)
    {
        int table = lua.AbsIndex(tableIndex);
        lua.PushCFunction(function);
        lua.SetField(table, name);
    }

    /// <summary>A required string argument, as text.</summary>
    public static string CheckText(LuaStack lua, int index, string function) =>
        lua.ToText(index) ?? throw PbException.Argument(index, function, $"string expected, got {LuaTypeName.ForArgument(lua.Handle, index)}");

    /// <summary>An optional integer argument.</summary>
    public static long OptInteger(LuaStack lua, int index, string function, long fallback)
    {
        if (lua.IsNoneOrNil(index)) return fallback;
        if (lua.TryInteger(index, out long n)) return n;
        throw PbException.Argument(index, function, $"number expected, got {LuaTypeName.ForArgument(lua.Handle, index)}");
    }

    /// <summary>The 0-based [start, end) of string.sub(i, j) over a length.</summary>
    public static (int Start, int End) Range(LuaStack lua, int iIndex, string function, int length)
    {
        long i = OptInteger(lua, iIndex, function, 1);
        long j = OptInteger(lua, iIndex + 1, function, -1);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        if (i > j) return (0, 0);
        return ((int)(i - 1), (int)j);
    }
}
