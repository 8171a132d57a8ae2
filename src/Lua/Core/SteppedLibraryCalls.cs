namespace LuaBinding;

/// <summary>
/// Two library functions that can run for minutes inside one C call, where the time budget's hook
/// never runs: <c>string.rep</c> of an empty string (it counts to n, however large) and
/// <c>table.move</c> over a huge range. Here the first makes its empty result at once and the second
/// moves in steps of a million elements, so the budget can stop it between steps. Results, argument
/// checks and their messages stay Lua's own (every step is a call of the original function), but for
/// one case: an error of a call in tail position (<c>return string.rep(s, x)</c>) names the line of the
/// caller's caller, as the binding's other Lua-side layers do.
/// </summary>
internal static class SteppedLibraryCalls
{
    public const string Name = "=[stepped calls]";

    public const string Source = """
        local rep, move, pcall, error, tonumber = string.rep, table.move, pcall, error, tonumber
        local type, tostring, tointeger, maxinteger = type, tostring, math.tointeger, math.maxinteger
        local Step = 1 << 20

        local function integer(x)
          if type(x) == "string" then x = tonumber(x) end
          return tointeger(x)
        end

        -- Lua's own functions run protected here, so that an argument error names the script's line
        -- (error level 2) and the function, counted as a method call counts its arguments, as it would
        -- without this layer. Only the error path asks how the function was called.
        local getinfo = debug.getinfo

        -- `how` is the wrapper's getinfo "n": the name it was called by, or none (called from pcall, or
        -- in tail position), where Lua names the function by its global name.
        local function named(message, how, global)
          if type(message) ~= "string" then return message end
          local at = message:find(" to '?'", 1, true)
          if at == nil then return message end
          local before, after = message:sub(1, at + 4), message:sub(at + 6)
          local name = how.name or global
          if how.namewhat == "method" then
            local n = tonumber(before:match("#(%d+) to '$"))
            if n == 1 then return "calling '" .. name .. "' on bad self" .. after:sub(2) end
            if n ~= nil then before = before:sub(1, -(#tostring(n) + 6)) .. (n - 1) .. " to '" end
          end
          return before .. name .. after
        end

        function string.rep(s, n, sep)
          if s == "" and (sep == nil or sep == "") and integer(n) ~= nil then return "" end
          local ok, result = pcall(rep, s, n, sep)
          if ok then return result end
          -- Lua's memory error carries no position; it goes on as it came.
          if result == "not enough memory" then error(result, 0) end
          error(named(result, getinfo(1, "n"), "string.rep"), 2)
        end

        function table.move(a1, f, e, t, a2)
          local fi, ei, ti = integer(f), integer(e), integer(t)
          -- Small, invalid or overflowing ranges go to Lua's own at once, which moves or refuses them.
          if fi == nil or ei == nil or ti == nil or ei < fi or (fi <= 0 and ei >= maxinteger + fi)
            or ei - fi < Step or ti > maxinteger - (ei - fi) then
            local ok, result = pcall(move, a1, f, e, t, a2)
            if ok then return result end
            if result == "not enough memory" then error(result, 0) end
            error(named(result, getinfo(1, "n"), "table.move"), 2)
          end
          -- An empty move checks both tables as the whole one would.
          local ok, message = pcall(move, a1, fi, fi - 1, ti, a2)
          if not ok then error(named(message, getinfo(1, "n"), "table.move"), 2) end
          local dest = a2
          if dest == nil then dest = a1 end
          -- The same direction as Lua's own, so overlapping moves give the same table.
          if ti > ei or ti <= fi or dest ~= a1 then
            for i = fi, ei, Step do
              local last = i + (Step - 1)
              if last > ei or last < i then last = ei end
              move(a1, i, last, ti + (i - fi), dest)
            end
          else
            local i = ei
            while i >= fi do
              local first = i - (Step - 1)
              if first < fi then first = fi end
              move(a1, first, i, ti + (first - fi), dest)
              i = first - 1
            end
          end
          return dest
        end
        """;
}
