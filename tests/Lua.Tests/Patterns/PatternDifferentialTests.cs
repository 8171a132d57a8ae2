namespace Lua.Tests.Patterns;

/// <summary>
/// The host's pattern functions against Lua's own, case by case: the same results, the same errors
/// with the same messages and positions.
/// </summary>
public class PatternDifferentialTests(PatternRuntimesFixture fixture) : IClassFixture<PatternRuntimesFixture>
{
    public static TheoryData<string> Expressions => new()
    {
        // find: plain text, specials, init, plain flag, anchors
        "string.find('hello world', 'o w')",
        "string.find('hello world', 'o', 6)",
        "string.find('hello world', 'l', -3)",
        "string.find('hello', 'l', -100)",
        "string.find('hello', 'l', 0)",
        "string.find('hello', '', 10)",
        "string.find('hello', '', 6)",
        "string.find('hello', '')",
        "string.find('', '')",
        "string.find('a.b', '.', 1, true)",
        "string.find('a+b', '+', 1, true)",
        "string.find('a%b', '%', 1, true)",
        "string.find('a.b', '%.')",
        "string.find(('ab'):rep(100) .. 'abc' .. ('ab'):rep(100), ('ab'):rep(40) .. 'c', 1, true)",
        "string.find(('ab'):rep(100), ('ab'):rep(40) .. 'c', 1, true)",
        "string.find(('ab'):rep(100), ('ab'):rep(40), 7, true)",
        "string.find(('ab'):rep(100), ('ab'):rep(40), -81, true)",
        "string.find(('ab'):rep(100), ('ba'):rep(40))",
        "string.find('hello', '^h')",
        "string.find('hello', '^e')",
        "string.find('hello', '^e', 2)",
        "string.find('hello', 'o$')",
        "string.find('hello', 'l$')",
        "string.find('a$b', '$b')",
        "string.find('a^b', 'a^')",
        "string.find('hello', '(l)(l)')",
        "string.find('hello', '()ll()')",
        "string.find(12345, 3)",
        "string.find('x', 'x', '1')",
        "string.find('x', 'x', 1.0)",
        // classes
        "string.find('  \\t\\nabc', '%S')",
        "string.match('abc123DEF', '%a+')",
        "string.match('abc123DEF', '%d+')",
        "string.match('abc123DEF', '%u+')",
        "string.match('abc123DEF', '%l+')",
        "string.match('abc, 12!', '%p')",
        "string.match('a\\1b', '%c')",
        "string.match('zzff00gg', '%x+')",
        "string.match('ab_c1', '%w+')",
        "string.match('  x', '%g')",
        "string.match('abc123', '%A+')",
        "string.match('abc123', '%D+')",
        "string.match('\\200\\255a', '%a')",
        "string.match('\\200\\255a', '[\\128-\\255]+')",
        "string.match('x%y', '%%')",
        "string.match('a.b', '%.b')",
        "string.match('q', '%q')",
        // sets
        "string.match('hello', '[aeiou]+')",
        "string.match('hello', '[^aeiou]+')",
        "string.match('a-b', '[a-]+')",
        "string.match('a-b', '[-a]+')",
        "string.match('x]y', '[]]')",
        "string.match('x]y', '[^]]+')",
        "string.match('a^b', '[b^]+')",
        "string.match('a1_', '[%w_]+')",
        "string.match('a%]', '[%]]')",
        "string.match('abz', '[a-c]+')",
        "string.match('m', '[z-a]')",
        "string.match('a-', '[%a-]+')",
        // quantifiers
        "string.match('aaab', 'a*')",
        "string.match('aaab', 'a+b')",
        "string.match('aaab', 'a-b')",
        "string.match('aaab', 'a-')",
        "string.match('b', 'a?b')",
        "string.match('ab', 'a?b')",
        "string.match('<a><b>', '<(.-)>')",
        "string.match('<a><b>', '<(.*)>')",
        "string.match('key = value', '^(%w+)%s*=%s*(%w+)$')",
        "string.match('  trim me  ', '^%s*(.-)%s*$')",
        "string.match('2024-01-02', '(%d+)-(%d+)-(%d+)')",
        // captures
        "string.match('hello', '()')",
        "string.match('hello', '(h)(e)(l)(l)(o)')",
        "string.match('hello', '((h)(e))')",
        "string.match('hello', 'h()e()')",
        "string.match('x = \"a b\"', '([\"\\'])(.-)%1')",
        "string.match('abab', '(ab)%1')",
        "string.match('abac', '(ab)%1')",
        "string.match('aa', '()%1')",
        // balance and frontier
        "string.match('f(a(b)c) d', '%b()')",
        "string.match('((x)', '%b()')",
        "string.match('THE (quick) fox', '%f[%a]%a+')",
        "string.match('THE (quick) fox', '%f[%l]%a+')",
        "string.find('the cat', '%f[%w]%w+$')",
        "string.match('ab', '%f[%z]')",
        "string.match('a\\0b', 'a%z')",
        "string.match('a\\0b', '[%z]')",
        "string.find('a\\0b', '\\0')",
        "string.match('a\\0b', 'a.b')",
        "string.find('abc', '%f[^\\0]')",
        // gmatch
        "collect(string.gmatch('one two  three', '%a+'))",
        "collect(string.gmatch('k1=v1, k2=v2', '(%w+)=(%w+)'))",
        "collect(string.gmatch('abc', ''))",
        "collect(string.gmatch('abc', '()'))",
        "collect(string.gmatch('a,b,,c', '([^,]*)'))",
        "collect(string.gmatch('hello world', '%a+', 3))",
        "collect(string.gmatch('hello world', '%a+', -5))",
        "collect(string.gmatch('hello', '.', 10))",
        "collect(string.gmatch('^a^a', '^a'))",
        "collect(('x y z'):gmatch('%S'))",
        // gsub: strings, %n, anchors, max, empty matches
        "string.gsub('hello world', 'o', '0')",
        "string.gsub('hello world', '(%w+)', '<%1>')",
        "string.gsub('hello world', '%w+', '%0 %0', 1)",
        "string.gsub('hello', '', '-')",
        "string.gsub('abc', '%w*', '-')",
        "string.gsub('abc', 'b*', '-')",
        "string.gsub('hello', '^h', 'H')",
        "string.gsub('hello', '^x', 'H')",
        "string.gsub('hello', 'l', 'L', 0)",
        "string.gsub('hello', 'l', 'L', -1)",
        "string.gsub('hello', 'l', 'L', 1.0)",
        "string.gsub('hello', 'l', '%%')",
        "string.gsub('hello', '()l', '%1')",
        "string.gsub('$name is $age', '%$(%w+)', {name = 'Bo', age = 7})",
        "string.gsub('$name is $x', '%$(%w+)', {name = 'Bo'})",
        "string.gsub('a b', '%w', {a = false})",
        "string.gsub('a b', '%w', {a = 1.5, b = 2})",
        "string.gsub('hello world', '%w+', string.upper)",
        "string.gsub('hello world', '(%w)(%w*)', function(a, b) return a:upper() .. b end)",
        "string.gsub('abc', '%w', function(c) if c == 'b' then return nil end return c .. c end)",
        "string.gsub('abc', '', function() return '.' end)",
        "string.gsub('abc', '()', function(p) return p end)",
        "string.gsub('abc', '()', {[1] = 'x', [3] = 'z'})",
        "string.gsub('abc', '^()', function(p) return p end)",
        "string.gsub('abc', 'x*', function() return '-' end, 2)",
        "string.gsub('a1b', '()%d(%f[%a]', {[2] = 'two'})",
        "string.gsub('a1b', '()%d(%f[%a]', setmetatable({}, {__index = function(_, k) return 'at' .. k end}))",
        "string.gsub('a1b', '%d(%f[%a]', {})",
        "string.gsub('a1b', '%d(%f[%a]', setmetatable({}, {}))",
        "string.gsub('abc', '%w', {a = true})",
        "string.gsub('abc', '%w', setmetatable({}, {__index = {b = print}}))",
        "string.gsub('abc', '(%w)', {a = 1, b = 2.5, c = 2^63})",
        "string.gsub('abc', '%w', setmetatable({}, {__index = function(_, k) return k:upper() end}))",
        "string.gsub(123, 2, 9)",
        "string.gsub('a.b', '.', '%0%0')",
        "('hello'):gsub('l', 'L')",
        "select('#', string.gsub('x', 'y', 'z'))",
        // errors: patterns
        "string.find('a', '%')",
        "string.find('a', 'a%')",
        "string.find('a', '[a')",
        "string.find('a', '[a%')",
        "string.find('a', '[]')",
        "string.find('a', '[^]')",
        "string.find('a', '(a')",
        "string.find('a', 'a)')",
        "string.match('a', '(a')",
        "string.match('a', '%1')",
        "string.match('a', '(a)%2')",
        "string.match('a', '(a%1)')",
        "string.match('a', '%0')",
        "string.find('a', '%b')",
        "string.find('a', '%ba')",
        "string.find('a', '%f')",
        "string.find('a', '%fa')",
        "string.find(('a'):rep(300), ('a?'):rep(300))",
        "string.find('a', ('()'):rep(33))",
        "string.find('a', ('()'):rep(32))",
        "string.match(('x'):rep(40), ('(x)'):rep(33))",
        "collect(string.gmatch('a', '%'))",
        "collect(string.gmatch('a', '(a'))",
        // errors: replacements
        "string.gsub('abc', 'b', '%2')",
        "string.gsub('abc', '(b)', '%2')",
        "string.gsub('abc', 'b', '%x')",
        "string.gsub('abc', 'b', 'x%')",
        "string.gsub('abc', 'b', {b = {}})",
        "string.gsub('abc', 'b', function() return {} end)",
        "string.gsub('abc', 'b', function() return true end)",
        "string.gsub('abc', 'b', function() error('boom') end)",
        "string.gsub('abc', 'b', function() error(setmetatable({}, {__tostring = function() return 'an object' end})) end)",
        "string.gsub('abc', '(b', '%1')",
        "string.gsub('abc', '(b', function() end)",
        // errors: arguments
        "string.find()",
        "string.find('a')",
        "string.find({}, 'a')",
        "string.find('a', 'a', {})",
        "string.find('a', 'a', 1.5)",
        "string.find('a', 'a', '1.5')",
        "string.find('a', 'a', 'x')",
        "string.match(nil, 'a')",
        "string.gmatch('a')",
        "string.gmatch('a', 'a', 'x')",
        "string.gsub('a', 'a')",
        "string.gsub('a', 'a', true)",
        "string.gsub('a', 'a', 'b', 'x')",
        "string.gsub('a', 'a', nil, 'x')",
        "string.gsub(nil, 'a', 'b')",
        "string.gsub('a', {}, 'b')",
        "string.gsub('a', 'a', function() end, 1.5)",
        "('x'):find({})",
        "('x').find({})",
        "('x'):gsub({}, 'y')",
        "('x'):gsub('x', true)",
        "('x'):gmatch({})",
        "string.find(setmetatable({}, {__name = 'Thing'}), 'a')",
        "pcall(string.find, nil, 'a')",
        "pcall(string.gsub, nil, 'a', 'b')",
        "pcall(string.gsub, 'a', '%', 'b')",
        "pcall(string.gsub, 'a', 'a', {a = {}})",
        "pcall(string.find, 'a', '(')",
    };

    [Theory]
    [MemberData(nameof(Expressions))]
    public void A_pattern_function_gives_what_Lua_gives(string expression)
    {
        (string game, string reference) = fixture.Runtimes.Expression(expression);
        Assert.Equal(reference, game);
    }

    [Theory]
    [InlineData("local f = string.find return f({}, 'a')")]
    [InlineData("local t = {s = string.gsub} local r = t.s('a', {}, 'b') return r")]
    [InlineData("local ok, e = pcall(string.gsub, 'a', 'a', '%9') return e")]
    [InlineData("for w in ('a b'):gmatch('%') do end")]
    [InlineData("local s = 0 for a, b in string.gmatch('a=1, b=2', '(%w+)=(%w+)') do s = s + b end return s")]
    [InlineData("local out = {} for k, v in ('a=1&b=2'):gmatch('(%w+)=(%w+)') do out[#out + 1] = k .. v end return table.concat(out, ';')")]
    [InlineData("local it = string.gmatch('abc', '.') local a = it() local b = it() return a, b, it(), it()")]
    [InlineData("return string.gsub('abc', '%w', function(c) return string.gsub(c, '.', '%0%0') end)")]
    [InlineData("return ('hello world from lua'):gsub('(%w+) (%w+)', '%2 %1')")]
    [InlineData("local n = 0 local r = ('abc'):gsub('.', function(c) n = n + 1 return n end) return r, n")]
    public void A_script_using_the_pattern_functions_runs_as_in_Lua(string body)
    {
        (string game, string reference) = fixture.Runtimes.Run(body);
        Assert.Equal(reference, game);
    }
}

/// <summary>One pair of runtimes for all cases of a class.</summary>
public sealed class PatternRuntimesFixture : IDisposable
{
    public PatternRuntimes Runtimes { get; } = new();

    public void Dispose() => Runtimes.Dispose();
}
