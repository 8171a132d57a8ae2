using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// The loaders scripts get instead of Lua's own, which take binary chunks on request and Lua cannot
/// verify bytecode. These are host functions: they load text only and hold nothing a script could
/// read or call to get around that. <c>loadfile</c> reads what <c>require</c> would (the runtime's
/// <see cref="LuaFileReader"/>), never a file by its path, so its errors never show a file outside the code.
/// </summary>
internal static unsafe class ScriptLoaders
{
    private static ReadOnlySpan<byte> TextOnly => "t\0"u8;

    // loadtext(chunk, chunkname, hasenv, env): the text chunk as a function, or nil and the message.
    // Called in tail position by the script-facing load, so level 1 is the script.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int LoadText(IntPtr L)
    {
        try
        {
            if (LuaNative.lua_type(L, 1) != LuaNative.TString)
                return HostCall.Raise(L, 1, "bad argument #1 to 'load' (string expected, got " + LuaTypeName.Of(L, 1) + ")");
            int nameType = LuaNative.lua_type(L, 2);
            if (nameType is not (LuaNative.TNil or LuaNative.TNone or LuaNative.TString))
                return HostCall.Raise(L, 1, "bad argument #2 to 'load' (string expected, got " + LuaTypeName.Of(L, 2) + ")");
            nuint length;
            byte* code = LuaNative.lua_tolstring(L, 1, &length);
            // A string chunk names itself when no name is given, as Lua's load does; Lua strings end in a zero byte.
            byte* name = nameType == LuaNative.TString ? LuaNative.lua_tolstring(L, 2, null) : code;
            int status;
            fixed (byte* mode = TextOnly) status = LuaNative.luaL_loadbufferx(L, code, length, name, mode);
            return Loaded(L, status, envIndex: 4, hasEnv: LuaNative.lua_toboolean(L, 3) != 0);
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to call 'load': " + e.Message);
        }
    }

    // loadcode(filename, hasenv, env): the script of that name among the code, or nil and the message.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int LoadCode(IntPtr L)
    {
        try
        {
            int type = LuaNative.lua_type(L, 1);
            if (type is LuaNative.TNil or LuaNative.TNone)
                return Failed(L, "cannot read standard input: loadfile and dofile take the name of a script among the code");
            if (type != LuaNative.TString)
                return HostCall.Raise(L, 1, "bad argument #1 to 'loadfile' (string expected, got " + LuaTypeName.Of(L, 1) + ")");
            string fileName = LuaNative.ToStringUtf8(L, 1)!;
            LuaCodeFile? file;
            try
            {
                file = LuaState.FromUpvalue(L).Reader.Read(fileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Failed(L, "cannot open " + fileName + ": " + e.Message);
            }
            if (file is null) return Failed(L, "cannot open " + fileName + ": no such script among the code");
            int status = LuaNative.LoadBuffer(L, file.Code, file.ChunkName);
            return Loaded(L, status, envIndex: 3, hasEnv: LuaNative.lua_toboolean(L, 2) != 0);
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to call 'loadfile': " + e.Message);
        }
    }

    // The loaded function, its first upvalue (_ENV) replaced when an environment was given; or nil and the message.
    private static int Loaded(IntPtr L, int status, int envIndex, bool hasEnv)
    {
        if (status != LuaNative.Ok)
        {
            LuaNative.lua_pushnil(L);
            LuaNative.lua_insert(L, -2);
            return 2;
        }
        if (hasEnv)
        {
            LuaNative.lua_pushvalue(L, envIndex);
            if (LuaNative.lua_setupvalue(L, -2, 1) == null) LuaNative.lua_pop(L, 1);
        }
        return 1;
    }

    private static int Failed(IntPtr L, string message)
    {
        LuaNative.lua_pushnil(L);
        LuaNative.PushString(L, message);
        return 2;
    }
}
