using KeraLua;
using LuaBinding.Json;

namespace Lua.Tests.Json;

/// <summary>A Lua state with the standard libraries and both JSON modules required as globals.</summary>
public sealed class LuaJsonFixture : IDisposable
{
    // Renders any value deterministically: floats and integers apart, table keys sorted.
    private const string Prelude = """
        cjson = require "cjson"
        cjson_safe = require "cjson.safe"
        function dump(v)
          local t = type(v)
          if t == "number" then
            if math.type(v) == "integer" then return "int:" .. v end
            if v ~= v then return "float:nan" end
            return "float:" .. string.format("%.17g", v)
          elseif t == "string" then return string.format("%q", v)
          elseif v == cjson.null then return "null"
          elseif t ~= "table" then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return dump(a) < dump(b) end)
          local parts = {}
          for _, k in ipairs(keys) do parts[#parts + 1] = "[" .. dump(k) .. "]=" .. dump(v[k]) end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        """;

    public KeraLua.Lua State { get; }

    public LuaJsonFixture()
    {
        State = new KeraLua.Lua { Encoding = System.Text.Encoding.UTF8 };
        State.OpenLibs();
        CJsonModule.Open(State);
        Run(Prelude);
    }

    /// <summary>Runs <paramref name="code"/>; returns its first result through tostring, or throws with the Lua error.</summary>
    public string? Run(string code)
    {
        int top = State.GetTop();
        try
        {
            if (State.LoadString(code, "=test") != LuaStatus.OK || State.PCall(0, 1, 0) != LuaStatus.OK)
                throw new LuaScriptException(State.ToString(-1) ?? "(no message)");
            if (State.IsNil(-1)) return null;
            // tostring without metamethods: every result in these tests is a plain value.
            return State.Type(-1) == LuaType.String ? State.ToString(-1) : State.ToString(-1, false);
        }
        finally
        {
            State.SetTop(top);
        }
    }

    /// <summary>Sets a global string to exactly <paramref name="bytes"/>.</summary>
    public void SetGlobal(string name, byte[] bytes)
    {
        State.PushBuffer(bytes);
        State.SetGlobal(name);
    }

    /// <summary>Sets a global string to the UTF-8 of <paramref name="text"/>.</summary>
    public void SetGlobal(string name, string text) => SetGlobal(name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Runs <paramref name="code"/> expecting a Lua error raised at a line of the chunk, as Lua's own
    /// errors are, and returns its message without that "test:n: " position.
    /// </summary>
    public string RunError(string code)
    {
        var error = Assert.Throws<LuaScriptException>(() => Run(code));
        var position = System.Text.RegularExpressions.Regex.Match(error.Message, @"^test:\d+: ");
        Assert.True(position.Success, $"no script position in: {error.Message}");
        return error.Message[position.Length..];
    }

    public void Dispose() => State.Dispose();
}

public sealed class LuaScriptException(string message) : Exception(message);
