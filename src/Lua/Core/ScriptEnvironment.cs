namespace LuaBinding;

/// <summary>
/// What the standard library leaves to scripts, set up once by <see cref="LuaState.Start"/> before any
/// script runs. Scripts arrive through the hot update, so nothing here may run downloaded native code:
/// Lua cannot verify bytecode, so every loader takes text only.
/// </summary>
internal static class ScriptEnvironment
{
    public const string Name = "=[environment]";

    public const string Source = """
        local load, loadfile, select, error = load, loadfile, select, error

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
}
