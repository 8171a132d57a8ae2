using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace LuaBinding;

/// <summary>
/// What the standard library leaves to scripts, set up once by <see cref="LuaState.Start"/> before any
/// script runs. Scripts arrive through the hot update, so nothing here may start processes or load
/// native code (the update's signature covers scripts, not what they could fetch and run); Lua cannot
/// verify bytecode, so the loaders are the host's text-only ones (<see cref="ScriptLoaders"/>) and Lua's
/// own are dropped; every function that names a file asks <see cref="LuaState.Files"/> first. What could
/// reach into other functions or the registry goes with <see cref="SealSource"/>, after the host's setup.
/// <c>os.exit</c> asks the engine to quit, so the normal quit path runs (behaviours hear of it,
/// preferences are saved). The list for scripters is in docs/lua-binding.md, "The script environment".
/// </summary>
internal static unsafe class ScriptEnvironment
{
    public const string Name = "=[environment]";

    public const string Source = """
        local exit, loadtext, loadcode, filepath = ...
        local select, type, pcall, error, tostring, concat = select, type, pcall, error, tostring, table.concat

        os.execute = nil
        io.popen = nil
        package.loadlib = nil
        -- Both name files outside the data folder: the first probes any path, the second makes files in the temporary folder.
        package.searchpath = nil
        os.tmpname = nil
        -- The C searchers go with the loader setup, which keeps only the preload and the code reader.
        os.exit = exit

        -- A reader function's pieces are joined first: the host loads whole text chunks.
        -- An explicit nil environment differs from none, so the argument count is kept.
        function _G.load(chunk, chunkname, mode, ...)
          if type(chunk) == "function" then
            local reader, parts, n = chunk, {}, 0
            while true do
              local ok, piece = pcall(reader)
              if not ok then return nil, piece end
              if piece == nil or piece == "" then break end
              if type(piece) ~= "string" then return nil, "reader function must return a string" end
              n = n + 1
              parts[n] = piece
            end
            chunk, chunkname = concat(parts), chunkname or "=(load)"
          end
          return loadtext(chunk, chunkname, select("#", ...) > 0, (...))
        end

        function _G.loadfile(filename, mode, ...)
          return loadcode(filename, select("#", ...) > 0, (...))
        end

        function _G.dofile(filename)
          local f, message = loadcode(filename, false)
          if f == nil then error(message, 0) end
          return f()
        end

        -- Lua's own file functions open what the host resolved, never the name as the script gave it;
        -- their messages name the file as the script did.
        local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename

        local function name(x)
          if type(x) == "number" then return tostring(x) end
          return x
        end

        local function renamed(message, path, filename)
          if type(message) ~= "string" then return message end
          local at = message:find(path, 1, true)
          if at == nil then return message end
          return message:sub(1, at - 1) .. filename .. message:sub(at + #path)
        end

        local function fileresult(path, filename, ok, message, code)
          if ok then return ok end
          return nil, renamed(message, path, filename), code
        end

        function io.open(filename, mode)
          filename = name(filename)
          if type(filename) ~= "string" then return open(filename, mode) end
          mode = name(mode) or "r"
          if type(mode) ~= "string" then error("bad argument #2 to 'open' (string expected, got " .. type(mode) .. ")", 2) end
          if not mode:match("^[rwa]%+?b*$") then error("bad argument #2 to 'open' (invalid mode)", 2) end
          local path, reason = filepath(filename, mode:find("[wa+]") and "w" or "r")
          if path == nil then return nil, reason, 13 end
          return fileresult(path, filename, open(path, mode))
        end

        local function opened(path, filename, ok, ...)
          if not ok then error(renamed((...), path, filename), 3) end
          return ...
        end

        function io.lines(filename, ...)
          filename = name(filename)
          if type(filename) ~= "string" then return lines(filename, ...) end
          local path, reason = filepath(filename, "r")
          if path == nil then error(reason, 2) end
          return opened(path, filename, pcall(lines, path, ...))
        end

        function io.input(file)
          file = name(file)
          if type(file) ~= "string" then return input(file) end
          local path, reason = filepath(file, "r")
          if path == nil then error(reason, 2) end
          return opened(path, file, pcall(input, path))
        end

        function io.output(file)
          file = name(file)
          if type(file) ~= "string" then return output(file) end
          local path, reason = filepath(file, "w")
          if path == nil then error(reason, 2) end
          return opened(path, file, pcall(output, path))
        end

        function os.remove(filename)
          filename = name(filename)
          if type(filename) ~= "string" then return remove(filename) end
          local path, reason = filepath(filename, "w")
          if path == nil then return nil, reason, 13 end
          return fileresult(path, filename, remove(path))
        end

        function os.rename(from, to)
          from, to = name(from), name(to)
          if type(from) ~= "string" or type(to) ~= "string" then return rename(from, to) end
          local source, reason = filepath(from, "w")
          if source == nil then return nil, reason, 13 end
          local target, why = filepath(to, "w")
          if target == nil then return nil, why, 13 end
          return fileresult(source, from, rename(source, target))
        end

        -- A script's standard input is empty: a read from the terminal the game was started from would
        -- hold the main thread where no time budget reaches. Lua never closes its standard files, so the
        -- process's own input is left as it is.
        local empty = io.tmpfile()
        if empty ~= nil then
          input(empty)
          io.stdin = empty
        end
        """;

    /// <summary>
    /// Run once the host's own setup has taken what it needs: the script's debug library keeps only what
    /// cannot reach into other functions, their upvalues and locals, the registry, metatables of other
    /// types than tables, or the hook (which the host owns). The table is emptied in place, so
    /// <c>require "debug"</c> gives the same.
    /// </summary>
    public const string SealName = "=[seal]";

    public const string SealSource = """
        local keep = { traceback = true, getinfo = true }
        for name in pairs(debug) do
          if not keep[name] then debug[name] = nil end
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
