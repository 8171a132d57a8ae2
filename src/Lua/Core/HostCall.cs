using System.Runtime.InteropServices;
using KeraLua;

namespace LuaBinding;

/// <summary>
/// How host functions report errors to Lua without a long jump through managed frames.
/// A failing host function returns <see cref="Fail"/> (the private marker and the message); the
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
    public static int Fail(Lua lua, string message)
    {
        lua.PushLightUserData(Marker);
        lua.PushString(message);
        return 2;
    }

    /// <summary>Same as <see cref="Fail(Lua,string)"/> for functions on the raw state pointer.</summary>
    public static int Fail(IntPtr state, string message) => Fail(Lua.FromIntPtr(state), message);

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
        string message = lua.ToString(-1) ?? "(no message)";
        lua.Pop(1);
        return message;
    }
}
