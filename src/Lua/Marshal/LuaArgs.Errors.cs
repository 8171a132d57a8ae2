using System.Text;

namespace LuaBinding;

/// <summary>
/// Failure reports of the generated wrappers, in one shape: "Failed to call 'Type.Member': reason."
/// <c>level</c> is where the error points: 1 for functions the script calls, 2 for accessors that the
/// class metamethods call.
/// </summary>
public static partial class LuaArgs
{
    public static int ArgError(IntPtr L, int level, string member, int position, string name, string expected, int luaIndex) =>
        HostCall.Raise(L, level, "Failed to call '" + member + "': argument " + position + " '" + name + "' expects " + expected
            + ", got " + LuaTypeName.OfValue(L, luaIndex) + ".");

    public static int SelfError(IntPtr L, int level, string member, string expected) =>
        HostCall.Raise(L, level, "Failed to call '" + member + "': self expects " + expected + ", got "
            + (LuaState.IsHostObject(L, 1) ? "another host object" : LuaTypeName.OfValue(L, 1)) + " (call it with ':' on a live object).");

    public static int NoOverload(IntPtr L, int level, string member, int first)
    {
        int top = LuaNative.lua_gettop(L);
        var types = new StringBuilder();
        for (int i = first; i <= top; i++)
        {
            if (types.Length > 0) types.Append(", ");
            types.Append(LuaTypeName.OfValue(L, i));
        }
        return HostCall.Raise(L, level, "Failed to call '" + member + "': no overload takes (" + types + ").");
    }

    public static int Fail(IntPtr L, int level, string member, Exception e) =>
        HostCall.Raise(L, level, "Failed to call '" + member + "': " + e.Message);
}
