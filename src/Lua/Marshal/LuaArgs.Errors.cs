using System.Text;

namespace LuaBinding;

/// <summary>Failure reports of the generated wrappers, in one shape: "Failed to call 'Type.Member': reason."</summary>
public static partial class LuaArgs
{
    public static int ArgError(IntPtr L, string member, int position, string name, string expected, int luaIndex) =>
        HostCall.Fail(L, "Failed to call '" + member + "': argument " + position + " '" + name + "' expects " + expected
            + ", got " + LuaState.TypeName(L, luaIndex) + ".");

    public static int SelfError(IntPtr L, string member, string expected) =>
        HostCall.Fail(L, "Failed to call '" + member + "': self expects " + expected + ", got "
            + (LuaState.IsHostObject(L, 1) ? "another host object" : LuaState.TypeName(L, 1)) + " (call it with ':' on a live object).");

    public static int NoOverload(IntPtr L, string member, int first)
    {
        int top = LuaNative.lua_gettop(L);
        var types = new StringBuilder();
        for (int i = first; i <= top; i++)
        {
            if (types.Length > 0) types.Append(", ");
            types.Append(LuaState.TypeName(L, i));
        }
        return HostCall.Fail(L, "Failed to call '" + member + "': no overload takes (" + types + ").");
    }

    public static int Fail(IntPtr L, string member, Exception e) =>
        HostCall.Fail(L, "Failed to call '" + member + "': " + e.Message);

    public static int ReadOnly(IntPtr L, string member) =>
        HostCall.Fail(L, "Failed to set '" + member + "': it is read-only.");
}
