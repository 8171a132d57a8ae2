using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace LuaBinding;

/// <summary>
/// What the standard library leaves to scripts, set up once by <see cref="LuaState.Start"/> before any
/// script runs. Scripts arrive through the hot update, so nothing here may start processes or load
/// native code (the update's signature covers scripts, not what they could fetch and run), and Lua
/// cannot verify bytecode, so every loader takes text only. <c>os.exit</c> asks the engine to quit,
/// so the normal quit path runs (behaviours hear of it, preferences are saved).
/// The list for scripters is in docs/lua-binding.md, "The script environment".
/// </summary>
internal static unsafe class ScriptEnvironment
{
    public const string Name = "=[environment]";

    public const string Source = """
        local exit = ...
        local load, loadfile, select, error = load, loadfile, select, error

        os.execute = nil
        io.popen = nil
        package.loadlib = nil
        -- The C searchers go with the loader setup, which keeps only the preload and the code reader.
        os.exit = exit

        -- An explicit nil environment differs from none, so the argument count is kept.
        function _G.load(chunk, chunkname, mode, ...)
          if select("#", ...) > 0 then return load(chunk, chunkname, "t", (...)) end
          return load(chunk, chunkname, "t")
        end

        function _G.loadfile(filename, mode, ...)
          if select("#", ...) > 0 then return loadfile(filename, "t", (...)) end
          return loadfile(filename, "t")
        end

        function _G.dofile(filename)
          local f, message = loadfile(filename, "t")
          if f == nil then error(message, 0) end
          return f()
        end
        """;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ExitFunction(IntPtr L)
    {
        try
        {
            string code = LuaNative.lua_type(L, 1) switch
            {
                LuaNative.TNone or LuaNative.TNil => "0",
                LuaNative.TBoolean => LuaNative.lua_toboolean(L, 1) != 0 ? "0" : "1",
                _ => LuaNative.lua_tointegerx(L, 1, null).ToString(CultureInfo.InvariantCulture),
            };
            if (EngineRuntime.IsRunning)
            {
                Log.Info("os.exit(" + code + "): the scripts asked the application to quit.");
                Application.Quit();
            }
            else Log.Warning("os.exit(" + code + "): no engine runs, so there is nothing to quit.");
            return 0;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to call 'os.exit': " + e.Message);
        }
    }
}
