/*
 * Walks the globals of a runtime and the fields of its library tables, and compares the resulting
 * names in both directions with those parsed from a markdown table. A change to the script
 * environment therefore needs the same change in the document. A second test checks that require
 * and package.loaded give the very table each global holds.
 */
using System.Text.RegularExpressions;

namespace Lua.Tests;

/// <summary>
/// The names scripts get are exactly those "Every name scripts get" in docs/lua-binding.md lists: a
/// name that appears in a fresh runtime without being listed, or is listed and gone, fails here.
/// </summary>
public sealed partial class ScriptEnvironmentListTests
{
    /// <summary>
    /// A library left out here would count only as a global: its fields would not be walked, and
    /// their documented names would be reported as gone.
    /// </summary>
    private static readonly string[] Libraries = ["coroutine", "debug", "io", "math", "os", "package", "string", "table", "utf8"];

    [Fact]
    public void A_fresh_runtime_has_exactly_the_documented_names()
    {
        using var f = new LuaFixture(register: false);
        var actual = ((string)f.Eval($$"""
            local libraries = {}
            for _, name in ipairs({ '{{string.Join("', '", Libraries)}}' }) do libraries[name] = true end
            local names = {}
            for k, v in pairs(_G) do
              if libraries[k] then
                for field in pairs(v) do names[#names + 1] = k .. '.' .. field end
              end
              names[#names + 1] = k
            end
            table.sort(names)
            return table.concat(names, ' ')
            """)!).Split(' ').ToHashSet();
        HashSet<string> documented = DocumentedNames();

        // Names present but undocumented come first; the next assert, reached only if this one
        // holds, finds those documented but absent.
        Assert.Empty(actual.Except(documented).Order());
        Assert.Empty(documented.Except(actual).Order());
    }

    [Fact]
    public void Require_of_a_library_gives_the_same_table_as_its_global()
    {
        using var f = new LuaFixture(register: false);
        foreach (string library in Libraries)
            Assert.Equal(true, f.Eval($"return require('{library}') == {library} and package.loaded['{library}'] == {library}"));
        Assert.Equal(true, f.Eval("return require('_G') == _G"));
    }

    // The table's rows: | library | `name`, `name`, ... | notes |; base and binding names are globals.
    private static HashSet<string> DocumentedNames()
    {
        string doc = File.ReadAllText(Path.Combine(TestPaths.RepositoryRoot, "docs", "lua-binding.md"));
        int start = doc.IndexOf("### Every name scripts get", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/lua-binding.md has no list of the names scripts get");
        // The section runs to the next line starting with '#', whatever its heading level, so one
        // must follow it.
        int end = doc.IndexOf("\n#", start + 1, StringComparison.Ordinal);
        HashSet<string> names = [];
        foreach (string line in doc[start..end].Split('\n'))
        {
            // The outer bars give empty first and last cells, so the library is cells[1] and its
            // names cells[2]. A `format` in the string row becomes string.format.
            string[] cells = line.Split('|');
            if (cells.Length < 4 || cells[1].Trim() is "Library" or "---") continue;
            string library = cells[1].Trim().Trim('`');
            bool globals = library is "base" or "binding";
            if (!globals) names.Add(library);
            foreach (Match m in Name().Matches(cells[2]))
                names.Add(globals ? m.Groups[1].Value : library + "." + m.Groups[1].Value);
        }
        Assert.NotEmpty(names);
        return names;
    }

    /// <summary>
    /// Matches only a bare identifier between backquotes, so the table must list names without
    /// their library prefix.
    /// </summary>
    [GeneratedRegex(@"`([A-Za-z_][A-Za-z_0-9]*)`")]
    private static partial Regex Name();
}
