using System.Text;
using LuaBinding;

namespace Lua.Tests.Patterns;

/// <summary>
/// The game's runtime, whose pattern functions are the host's, beside a plain Lua state on the same
/// library, whose functions are Lua's own C ones: the same code runs in both and shows its results
/// as one line of text.
/// </summary>
public sealed class PatternRuntimes : IDisposable
{
    // Shows every result; bytes outside printable ASCII as \ddd, without the pattern functions.
    private const string Prelude = """
        local function esc(s)
          local out = {}
          for i = 1, #s do
            local b = s:byte(i)
            out[i] = (b >= 32 and b < 127 and b ~= 92) and string.char(b) or ("\\" .. b)
          end
          return table.concat(out)
        end
        local function show(v)
          if type(v) == "string" then return '"' .. esc(v) .. '"' end
          if math.type(v) == "float" then return string.format("%.17g", v) end
          return tostring(v)
        end
        local function collect(it, max)
          local out = {}
          for _ = 1, max or 1000 do
            local r = table.pack(it())
            if r[1] == nil then return table.concat(out, " ") end
            for i = 1, r.n do out[#out + 1] = show(r[i]) end
            out[#out + 1] = ";"
          end
          return table.concat(out, " ") .. " ..."
        end
        local function run(f)
          local r = table.pack(pcall(f))
          local out = {}
          for i = 1, r.n do out[i] = i == 1 and tostring(r[1]) or (r[1] and show(r[i]) or esc(tostring(r[i]))) end
          return table.concat(out, " | ")
        end
        """;

    private readonly KeraLua.Lua _reference = new(openLibs: true) { Encoding = Encoding.UTF8 };

    public LuaFixture Game { get; } = new(register: false);

    /// <summary>The shown results of <paramref name="body"/> (a function body) in the game's runtime and in plain Lua.</summary>
    public (string Game, string Reference) Run(string body)
    {
        string code = Prelude + "\nreturn run(function()\n" + body + "\nend)";
        string game = Game.State.DoString(code, "case") as string ?? "(no text)";
        return (game, RunReference(code));
    }

    /// <summary>Shows the results of one expression, called from a Lua function (not in tail position) and through pcall directly.</summary>
    public (string Game, string Reference) Expression(string expression) =>
        Run("local r = table.pack(" + expression + ") return table.unpack(r, 1, r.n)");

    private string RunReference(string code)
    {
        int top = _reference.GetTop();
        try
        {
            if (_reference.LoadString(code, "@case") != KeraLua.LuaStatus.OK || _reference.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
                return "(reference failed: " + _reference.ToString(-1) + ")";
            return _reference.ToString(-1);
        }
        finally
        {
            _reference.SetTop(top);
        }
    }

    public void Dispose()
    {
        Game.Dispose();
        _reference.Dispose();
    }
}
