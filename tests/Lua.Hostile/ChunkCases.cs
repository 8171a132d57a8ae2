using LuaBinding;

namespace Lua.Hostile;

/// <summary>Bytecode: Lua cannot verify it, so a mutated chunk crashes the VM unless it is refused.</summary>
public static class ChunkCases
{
    public static int MutatedBytecode()
    {
        LuaState state = HostileRuntime.Start();
        object? outcome = state.DoString("""
            local function f(a, b)
              local t = { a, b, a .. b }
              for i = 1, #t do t[i] = tostring(t[i]):rep(2) end
              return table.concat(t, ',')
            end
            local dump = string.dump(f)
            local refused = 0
            -- One byte changed past the header, at each position in turn, each chunk run if it loads.
            for pos = 40, math.min(#dump, 240) do
              local b = dump:byte(pos)
              local mutated = dump:sub(1, pos - 1) .. string.char((b + 1 + pos) % 256) .. dump:sub(pos + 1)
              local g = load(mutated)
              if g == nil then refused = refused + 1 else pcall(g, 'x', 'y') end
            end
            return refused .. '/' .. (math.min(#dump, 240) - 39)
            """, "bytecode.lua");
        string[] counts = ((string)outcome!).Split('/');
        CaseFailed.Unless(counts[0] == counts[1], "loaded mutated bytecode: " + outcome + " refused");
        state.Dispose();
        Console.WriteLine("ok: every mutated chunk refused (" + outcome + ")");
        return 0;
    }

    // The text-only load once kept Lua's own load as an upvalue: debug.getupvalue handed it out, and
    // mutated bytecode through it killed the process. Every route a script has is tried.
    public static int BytecodeThroughUpvalues()
    {
        LuaState state = HostileRuntime.Start();
        object? outcome = state.DoString("""
            local dump = string.dump(function(a, b) local t = { a, b, a .. b } return table.concat(t, ',') end)
            local candidates, seen = {}, {}
            local function add(f) if type(f) == 'function' and not seen[f] then seen[f] = true candidates[#candidates + 1] = f end end
            for _, f in ipairs({ load, loadfile, dofile, require, package.searchers[1], package.searchers[2] }) do add(f) end
            local getupvalue = debug.getupvalue or (package.loaded.debug or {}).getupvalue
            local i = 1
            while getupvalue and i <= #candidates do
              for n = 1, 255 do
                local name, v = getupvalue(candidates[i], n)
                if name == nil then break end
                add(v)
              end
              i = i + 1
            end
            local registry = debug.getregistry and debug.getregistry()
            if registry then for _, v in pairs(registry) do add(v) end end
            local loaded = 0
            for _, f in ipairs(candidates) do
              local ok, g = pcall(f, dump, 'bin', 'b')
              if ok and type(g) == 'function' then
                loaded = loaded + 1
                for pos = 40, math.min(#dump, 240) do
                  local b = dump:byte(pos)
                  local mutated = dump:sub(1, pos - 1) .. string.char((b + 1 + pos) % 256) .. dump:sub(pos + 1)
                  local ok2, h = pcall(f, mutated, 'bin', 'b')
                  if ok2 and type(h) == 'function' then pcall(h, 'x', 'y') end
                end
              end
            end
            return loaded .. ' of ' .. #candidates
            """, "upvalues.lua");
        CaseFailed.Unless(((string)outcome!).StartsWith("0 of ", StringComparison.Ordinal), "a loader of bytecode was reachable: " + outcome + " candidates loaded it");
        state.Dispose();
        Console.WriteLine("ok: no reachable function loads bytecode (" + outcome + ")");
        return 0;
    }
}
