using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBinding.Files;

namespace LuaBinding;

/// <summary>
/// The host half of the script-facing file functions of Lua's io and os libraries: the Lua half in
/// <see cref="ScriptEnvironment"/> asks here for the path a name stands for before Lua's own function
/// opens, removes or renames anything, so every name goes through the runtime's <see cref="LuaState.Files"/>.
/// </summary>
internal static unsafe class ScriptFileFunctions
{
    // filepath(name, use): the absolute path, or nil and the reason it is refused. use: "r" reads, "w" writes.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int FilePath(IntPtr L)
    {
        try
        {
            string? name = LuaNative.ToStringUtf8(L, 1);
            if (name is null) return HostCall.Raise(L, 1, "bad argument #1 (string expected, got " + LuaTypeName.Of(L, 1) + ")");
            ScriptFileUse use = LuaNative.StringEquals(L, 2, "w"u8) ? ScriptFileUse.Write : ScriptFileUse.Read;
            string? path = LuaState.FromUpvalue(L).Files.Resolve(name, use, out string reason);
            if (path is null)
            {
                LuaNative.lua_pushnil(L);
                LuaNative.PushString(L, reason);
                return 2;
            }
            LuaNative.PushString(L, path);
            return 1;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to check a file name: " + e.Message);
        }
    }
}
