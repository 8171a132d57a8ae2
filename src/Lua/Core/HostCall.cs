using System.Runtime.InteropServices;
using KeraLua;

namespace LuaBinding;

/// <summary>
/// How host functions report errors to Lua without a long jump through managed frames.
/// A failing host function returns <see cref="Fail(IntPtr, string)"/> (the private marker and the message); the
/// Lua-side guard that wraps every host function sees the marker and raises the message with
/// <c>error(msg, 2)</c>, so the error points at the calling script line.
/// </summary>
public static class HostCall
{
    /// <summary>Unique light userdata that no script can forge.</summary>
    public static readonly IntPtr Marker = Marshal.AllocHGlobal(1);

    private const string GuardKey = "GameHost.HostCall.guard";

    // Returns a function that wraps a host function: wrapped(...) raises when the host reports failure.
    // A bare guard raises the message without a position, as errors of a C module read.
    private const string GuardSource = """
        local marker = ...
        local error = error
        local select = select
        -- Keeps the exact number of results, so a function returning nothing returns nothing.
        local function check(...)
          if ... == marker then error((select(2, ...)), 2) end
          return ...
        end
        local function checkBare(...)
          if ... == marker then error((select(2, ...)), 0) end
          return ...
        end
        return function(f, bare)
          if bare then return function(...) return checkBare(f(...)) end end
          return function(...) return check(f(...)) end
        end
        """;

    /// <summary>Reports a failure from a host function: <c>return HostCall.Fail(lua, "...");</c></summary>
    public static int Fail(Lua lua, string message) => Fail(lua.Handle, message);

    /// <summary>Same as <see cref="Fail(Lua,string)"/> for functions on the raw state pointer (UTF-8, no allocation but the text).</summary>
    public static unsafe int Fail(IntPtr state, string message)
    {
        LuaNative.lua_pushlightuserdata(state, (void*)Marker);
        LuaNative.PushString(state, message);
        return 2;
    }

    private static IntPtr s_error;

    /// <summary>
    /// Raises <paramref name="message"/> as a Lua error once the calling host function has returned,
    /// for host functions pushed without a guard: the message, prefixed with the script position at
    /// <paramref name="level"/> (1: the caller of the host function), becomes a to-be-closed value whose
    /// closing method is Lua's own native <c>error</c>. Lua closes it when the host function returns,
    /// so the error is raised in native code after every managed frame has gone. Usage:
    /// <c>return HostCall.Raise(L, 1, "...");</c>
    /// </summary>
    public static unsafe int Raise(IntPtr L, int level, string message)
    {
        LuaNative.luaL_where(L, level);
        string where = LuaNative.ToStringUtf8(L, -1) ?? string.Empty;
        LuaNative.lua_pop(L, 1);
        LuaNative.PushString(L, where + message);
        // The closing method must be there, or lua_toclose itself would raise; scripts may have changed it.
        if (LuaNative.lua_getmetatable(L, -1) == 0)
        {
            LuaNative.lua_createtable(L, 0, 1);
            LuaNative.lua_pushvalue(L, -1);
            LuaNative.lua_setmetatable(L, -3);
        }
        LuaNative.PushString(L, "__close");
        LuaNative.lua_pushcclosure(L, s_error, 0);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pop(L, 1);
        LuaNative.lua_toclose(L, -1);
        return 1;
    }

    /// <summary>Keeps Lua's native <c>error</c> (from a fresh state's globals) for <see cref="Raise"/>.</summary>
    internal static void CaptureError(IntPtr L)
    {
        if (s_error != IntPtr.Zero) return;
        LuaNative.PushGlobals(L);
        LuaNative.PushString(L, "error");
        LuaNative.lua_rawget(L, -2);
        IntPtr fn = LuaNative.lua_tocfunction(L, -1);
        LuaNative.lua_pop(L, 2);
        if (fn == IntPtr.Zero) throw new InvalidOperationException("Failed to start the Lua runtime: the base library has no native 'error'.");
        s_error = fn;
    }

    /// <summary>
    /// Installs the guard factory into the registry of <paramref name="lua"/>. Idempotent.
    /// Throws <see cref="InvalidOperationException"/> when the guard chunk cannot be built.
    /// </summary>
    public static void Install(Lua lua)
    {
        lua.GetField(LuaRegistry.Index, GuardKey);
        bool present = lua.Type(-1) == LuaType.Function;
        lua.Pop(1);
        if (present) return;

        if (lua.LoadString(GuardSource, "=hostcall") != LuaStatus.OK)
            throw new InvalidOperationException("Failed to load the host-call guard: " + PopMessage(lua));
        lua.PushLightUserData(Marker);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Failed to run the host-call guard: " + PopMessage(lua));
        lua.SetField((int)LuaRegistry.Index, GuardKey);
    }

    /// <summary>
    /// Pushes <paramref name="function"/> wrapped in the guard. The caller keeps the delegate rooted
    /// for the life of the state (a static readonly field does).
    /// </summary>
    public static void PushGuarded(Lua lua, LuaFunction function) => PushGuarded(lua, function, 0, false);

    /// <summary>
    /// Pushes <paramref name="function"/> as a closure over the <paramref name="upvalues"/> values on
    /// top of the stack (popped), wrapped in the guard. With <paramref name="bare"/> the re-raised
    /// message carries no "chunk:line:" position. The caller keeps the delegate rooted.
    /// </summary>
    public static void PushGuarded(Lua lua, LuaFunction function, int upvalues, bool bare)
    {
        lua.GetField(LuaRegistry.Index, GuardKey);
        if (lua.Type(-1) != LuaType.Function)
        {
            lua.Pop(1);
            Install(lua);
            lua.GetField(LuaRegistry.Index, GuardKey);
        }
        if (upvalues > 0) lua.Insert(-(upvalues + 1));
        lua.PushCClosure(function, upvalues);
        lua.PushBoolean(bare);
        if (lua.PCall(2, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Failed to guard a host function: " + PopMessage(lua));
    }

    /// <summary>Sets <c>table[name] = guarded(function)</c> for the table at <paramref name="tableIndex"/>.</summary>
    public static void SetGuarded(Lua lua, int tableIndex, string name, LuaFunction function)
    {
        int table = lua.AbsIndex(tableIndex);
        PushGuarded(lua, function);
        lua.SetField(table, name);
    }

    private static string PopMessage(Lua lua)
    {
        // Raw: a __tostring that scripts gave the string metatable must not run (and raise) here.
        string message = lua.ToString(-1, false) ?? "(no message)";
        lua.Pop(1);
        return message;
    }
}
