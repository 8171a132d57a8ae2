using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// Argument checks of the pattern functions with the auxiliary library's messages, without its long
/// jumps: a failed check returns the message, which the caller raises with <see cref="HostCall.Raise"/>.
/// <c>frame</c> is the stack level of the function the script called (0: this host function; 1: the
/// Lua function that called it), whose call names the function in the message as Lua would.
/// </summary>
internal static unsafe partial class PatternArgs
{
    public static string? String(IntPtr L, int frame, string function, int arg, out byte* s, out int length)
    {
        int type = LuaNative.lua_type(L, arg);
        if (type is LuaNative.TString or LuaNative.TNumber)
        {
            nuint len;
            s = LuaNative.lua_tolstring(L, arg, &len);
            length = checked((int)len);
            return null;
        }
        s = null;
        length = 0;
        return TypeError(L, frame, function, arg, "string");
    }

    public static string? OptInteger(IntPtr L, int frame, string function, int arg, long fallback, out long value)
    {
        if (LuaNative.IsNoneOrNil(L, arg))
        {
            value = fallback;
            return null;
        }
        int isInteger;
        value = LuaNative.lua_tointegerx(L, arg, &isInteger);
        if (isInteger != 0) return null;
        int isNumber;
        LuaNative.lua_tonumberx(L, arg, &isNumber);
        return isNumber != 0
            ? ArgError(L, frame, function, arg, "number has no integer representation")
            : TypeError(L, frame, function, arg, "number");
    }

    /// <summary>A 1-based, possibly negative, start position made absolute and clamped to 1.</summary>
    public static long StartPosition(long pos, int length)
    {
        if (pos > 0) return pos;
        if (pos == 0 || pos < -(long)length) return 1;
        return length + pos + 1;
    }

    public static string TypeError(IntPtr L, int frame, string function, int arg, string expected) =>
        ArgError(L, frame, function, arg, expected + " expected, got " + LuaTypeName.ForArgument(L, arg));

    public static string ArgError(IntPtr L, int frame, string function, int arg, string detail)
    {
        (string? name, bool method) = CallName(L, frame);
        if (method)
        {
            arg--;
            if (arg == 0) return "calling '" + name + "' on bad self (" + detail + ")";
        }
        return "bad argument #" + arg + " to '" + (name ?? "string." + function) + "' (" + detail + ")";
    }

    // The name the calling code used for the function at that level, as Lua's own messages give it.
    private static (string? Name, bool Method) CallName(IntPtr L, int level)
    {
        byte* ar = stackalloc byte[DebugRecordSize];
        new Span<byte>(ar, DebugRecordSize).Clear();
        if (lua_getstack(L, level, ar) == 0) return (null, false);
        byte* what = stackalloc byte[] { (byte)'n', 0 };
        if (lua_getinfo(L, what, ar) == 0) return (null, false);
        byte* name = *(byte**)(ar + IntPtr.Size);
        byte* namewhat = *(byte**)(ar + 2 * IntPtr.Size);
        bool method = namewhat != null && Marshal.PtrToStringUTF8((IntPtr)namewhat) == "method";
        return (name == null ? null : Marshal.PtrToStringUTF8((IntPtr)name), method);
    }

    // lua_Debug is smaller than this on every platform; only its name fields are read.
    private const int DebugRecordSize = 512;

    [LibraryImport("lua54")] private static partial int lua_getstack(IntPtr L, int level, byte* ar);

    [LibraryImport("lua54")] private static partial int lua_getinfo(IntPtr L, byte* what, byte* ar);
}
