using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// Member lookup of host classes with accessors in one native call: getters, setters and indexers
/// are the generated functions, called directly on the same stack (their errors are raised by Lua
/// when this function returns). <c>Index</c> runs after the Lua <c>__index</c> found no method; a
/// native <c>__index</c> would cost more than the Lua one, as every entry into managed code does.
/// Upvalues after the host ones: getter (or setter) pointers, indexer pointer, and for
/// <c>NewIndex</c> the class name.
/// </summary>
internal static unsafe class ClassIndex
{
    private const int Accessors = LuaNative.RegistryIndex - (LuaState.HostUpvalues + 1);
    private const int Indexer = LuaNative.RegistryIndex - (LuaState.HostUpvalues + 2);
    private const int ClassName = LuaNative.RegistryIndex - (LuaState.HostUpvalues + 3);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Index(IntPtr L)
    {
        LuaNative.lua_pushvalue(L, 2);
        if (LuaNative.lua_rawget(L, Accessors) == LuaNative.TLightUserData)
        {
            var getter = (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaNative.lua_touserdata(L, -1);
            LuaNative.lua_pop(L, 1);
            return getter(L);
        }
        LuaNative.lua_pop(L, 1);
        var indexer = (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaNative.lua_touserdata(L, Indexer);
        return indexer != null ? indexer(L) : 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int NewIndex(IntPtr L)
    {
        try
        {
            LuaNative.lua_pushvalue(L, 2);
            if (LuaNative.lua_rawget(L, Accessors) == LuaNative.TLightUserData)
            {
                var setter = (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaNative.lua_touserdata(L, -1);
                LuaNative.lua_pop(L, 1);
                LuaNative.lua_remove(L, 2);
                return setter(L);
            }
            LuaNative.lua_pop(L, 1);
            var indexer = (delegate* unmanaged[Cdecl]<IntPtr, int>)LuaNative.lua_touserdata(L, Indexer);
            if (indexer != null) return indexer(L);
            string key = LuaNative.lua_type(L, 2) == LuaNative.TString ? LuaNative.ToStringUtf8(L, 2)! : LuaTypeName.OfValue(L, 2);
            return HostCall.Raise(L, 1, "Failed to set '" + LuaNative.ToStringUtf8(L, ClassName) + "." + key + "': no such writable member.");
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to set a member: " + e.Message);
        }
    }
}
