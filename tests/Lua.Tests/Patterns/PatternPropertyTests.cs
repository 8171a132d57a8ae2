using CsCheck;

namespace Lua.Tests.Patterns;

/// <summary>Random small patterns and subjects give the same results and errors as Lua's own functions.</summary>
public class PatternPropertyTests(PatternRuntimesFixture fixture) : IClassFixture<PatternRuntimesFixture>
{
    // Pattern pieces, well-formed or not, so that errors come up as often as matches.
    private static readonly string[] s_pieces =
    [
        "a", "b", "(", ")", ".", "%a", "%d", "%s", "%W", "%", "[ab]", "[^a]", "[a-c]", "[%d(]", "[", "]", "*", "+", "-", "?",
        "()", "%1", "%2", "%b()", "%f[%a]", "%f[^a]", "^", "$", "%z", " ",
    ];

    private static readonly Gen<string> s_pattern = Gen.OneOf<string>(s_pieces).Array[0, 6].Select(string.Concat);
    private static readonly Gen<string> s_subject = Gen.Char["ab() 1."].Array[0, 10].Select(c => new string(c));
    private static readonly Gen<string> s_replacement = Gen.OneOf<string>("x", "%0", "%1", "[%2]", "%%", "%", "");

    private static string Quote(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    [Fact]
    public void Random_patterns_give_what_Lua_gives()
    {
        Gen.Select(s_subject, s_pattern, s_replacement, Gen.Int[-3, 12]).Sample((subject, pattern, replacement, init) =>
        {
            string s = Quote(subject), p = Quote(pattern);
            string body = $"""
                local s, p = {s}, {p}
                -- Not in tail position: gsub is Lua there, and a tail call would drop the caller's line.
                local function pack(...) return select('#', ...), ... end
                local r = {"{"}
                  run(function() return string.find(s, p, {init}) end),
                  run(function() return string.match(s, p) end),
                  run(function() return collect(string.gmatch(s, p, {init}), 30) end),
                  run(function() return pack(string.gsub(s, p, {Quote(replacement)})) end),
                  run(function() return pack(string.gsub(s, p, function(...) return select('#', ...) .. (...) end, 3)) end),
                  run(function() return pack(string.gsub(s, p, {"{"}a = 'A', [1] = 'one'{"}"})) end),
                {"}"}
                return table.concat(r, "\n")
                """;
            (string game, string reference) = fixture.Runtimes.Run(body);
            Assert.Equal(reference, game);
        }, iter: 3000, threads: 1);
    }
}
