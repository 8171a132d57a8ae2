using System.Text;

namespace LuaBinding;

/// <summary>
/// Puts the host's pattern functions in place of the C ones in <c>string</c> (methods on strings go
/// through the string metatable's <c>__index</c>, which is that table, so they are covered too).
/// The C matcher cannot be interrupted: a hostile pattern would hold the main thread for minutes
/// with no hook ever running. <c>gsub</c> is Lua over two host functions, so a replacement function
/// or table runs in Lua, where its errors and yields are ordinary.
/// </summary>
internal static unsafe class PatternLibrary
{
    public const string Name = "=[string]";

    private const string Source = """
        local find, match, gmatch, gsub, step = ...
        local type, select, sub, concat, error = type, select, string.sub, table.concat, error

        -- One replacement for the match q..e-1: the function's result or the table's value; false or nil keep the text.
        local function piece(s, repl, tr, q, e, ...)
          if q == nil then return nil end
          local v
          if tr == "function" then v = repl(...) else v = repl[(...)] end
          if not v then return sub(s, q, e - 1), q, e end
          local tv = type(v)
          if tv ~= "string" and tv ~= "number" then
            error("invalid replacement value (a " .. tv .. ")", 3)
          end
          return v, q, e
        end

        string.find, string.match, string.gmatch = find, match, gmatch

        -- Varargs keep an absent replacement apart from nil, as the messages tell them apart.
        string.gsub = function(...)
          local a, b, max = gsub(...)
          if max == nil then return a, b end
          local repl = (select(3, ...))
          local tr = type(repl)
          local anchor = sub(b, 1, 1) == "^"
          local parts, k, count, at, last = {}, 0, 0, 1, 0
          while count < max do
            local v, q, e = piece(a, repl, tr, step(a, b, at, last, tr == "table"))
            if v == nil then break end
            count = count + 1
            parts[k + 1], parts[k + 2] = sub(a, at, q - 1), v
            k = k + 2
            at, last = e, e
            if anchor then break end
          end
          if count == 0 then return a, 0 end
          parts[k + 1] = sub(a, at)
          return concat(parts), count
        end
        """;

    public static void Install(LuaState state)
    {
        IntPtr L = state.Handle;
        if (LuaNative.LoadBuffer(L, Encoding.UTF8.GetBytes(Source), Name) != LuaNative.Ok)
            throw new InvalidOperationException("Failed to load the pattern functions: " + LuaNative.ToStringUtf8(L, -1));
        state.PushHostFunction(L, &PatternFunctions.Find);
        state.PushHostFunction(L, &PatternFunctions.Match);
        state.PushHostFunction(L, &PatternFunctions.Gmatch);
        state.PushHostFunction(L, &PatternFunctions.Gsub);
        state.PushHostFunction(L, &PatternFunctions.GsubStep);
        state.ProtectedCall(L, 5, 0);
    }
}
