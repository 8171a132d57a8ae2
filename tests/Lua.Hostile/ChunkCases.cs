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
}
