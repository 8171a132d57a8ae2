/*
 * Builds a project of deliberate rule violations once with the dotnet command and compares the
 * diagnostics in its output with the marks in its source. FixtureBuild runs the build in its
 * constructor, before the tests that share its result, and Marked reads the expected lines from
 * Violations.cs. The remaining tests check that the banned lists are covered by marks, that
 * projects get the right lists, and by reflection that the binding declares none of the raising
 * Lua functions.
 */
using System.Text.RegularExpressions;

namespace Client.Tests.Build;

/// <summary>
/// The build keeps the binding's rules: tests/BannedCalls.Fixture (outside the solution) breaks every entry
/// of the banned lists in build/, async void and the naming rules once, each on a line marked with the id it
/// breaks, and its build must fail with exactly those diagnostics.
/// </summary>
public sealed partial class BannedCallsTests(BannedCallsTests.FixtureBuild build) : IClassFixture<BannedCallsTests.FixtureBuild>
{
    private const string Fixture = "tests/BannedCalls.Fixture";

    [Fact]
    public void The_fixture_build_fails()
    {
        // A failed exit code does not say why the build failed; the tests below compare the
        // diagnostics themselves.
        Assert.True(build.ExitCode != 0, "the fixture built although it breaks every rule:\n" + build.Output);
    }

    [Theory]
    [InlineData("RS0030")]
    [InlineData("VSTHRD100")]
    [InlineData("IDE1006")]
    public void Every_marked_line_is_reported_and_nothing_else(string id)
    {
        // Each expectation reads like "12: code", so a failure shows the source. The number before
        // the first colon is parsed back to look the line up among the reported ones.
        string[] expected = Marked().Where(m => m.Id == id).Select(m => m.Line + ": " + m.Text).ToArray();
        Assert.NotEmpty(expected);
        var reported = build.Diagnostics.Where(d => d.Id == id).Select(d => d.Line).ToHashSet();
        string[] unreported = expected.Where(e => !reported.Contains(int.Parse(e[..e.IndexOf(':')]))).ToArray();
        Assert.Empty(unreported);
        // Both sides count distinct lines. With no marked line missing, equal counts mean that no
        // other line was reported under this id.
        Assert.Equal(expected.Length, reported.Count);
    }

    [Fact]
    public void The_build_reports_only_the_marked_rules()
    {
        // Line and id are matched as a pair, so a line marked RS0030 that is reported as IDE1006
        // counts as unmarked.
        var marked = Marked().Select(m => (m.Line, m.Id)).ToHashSet();
        Assert.NotEmpty(build.Diagnostics);
        string[] unmarked = build.Diagnostics.Where(d => !marked.Contains((d.Line, d.Id))).Select(d => d.Raw).ToArray();
        Assert.Empty(unmarked);
    }

    [Theory]
    [InlineData("LuaApi")]
    [InlineData("Reflection")]
    [InlineData("Host")]
    public void Every_banned_entry_is_broken_by_a_marked_line(string list)
    {
        string path = Path.Combine(TestPaths.RepositoryRoot, "build", "BannedSymbols." + list + ".txt");
        // An entry is the text before the first semicolon: "M:A.B;use C" becomes "M:A.B". Blank
        // lines and lines starting with # are skipped.
        string[] entries = File.ReadAllLines(path)
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(';')[0])
            .ToArray();
        Assert.NotEmpty(entries);
        // A mark's symbol must equal the list entry character for character. That the marked line
        // is really reported is checked by the RS0030 row above.
        var broken = Marked().Where(m => m.Id == "RS0030").Select(m => m.Symbol).ToHashSet();
        string[] unbroken = entries.Where(e => !broken.Contains(e)).ToArray();
        Assert.Empty(unbroken);
    }

    [Theory]
    [InlineData("src/Client/Client.csproj", "LuaApi;Reflection;Host")]
    [InlineData("src/Engine/Engine.csproj", "LuaApi;Reflection;Host")]
    [InlineData("src/Assets/Assets.csproj", "LuaApi;Reflection;Host")]
    [InlineData("src/Lua/LuaBinding.csproj", "LuaApi;Reflection;Host")]
    [InlineData("src/Launcher/Launcher.csproj", "LuaApi;Reflection")]
    [InlineData("tests/Lua.Tests/Lua.Tests.csproj", "")]
    public void A_project_gets_the_lists_of_its_place(string project, string lists)
    {
        // Compared as one string, so the order of the lists counts too, and an empty value means
        // the project gets none.
        Assert.Equal(lists, MsBuildProperty.Of(project, "BannedApiLists"));
    }

    [Fact]
    public void The_binding_declares_no_raising_call_of_its_own()
    {
        // LuaNative (and any other P/Invoke of the binding) would bypass the KeraLua list above.
        var raising = new Regex(@"^(lua_error|luaL_error|luaL_argerror|luaL_check\w*|luaL_opt\w*|lua_yieldk?|lua_gettable|lua_settable|lua_geti|lua_seti|lua_getglobal|lua_setglobal|lua_concat|lua_len|luaL_len|lua_arith|lua_compare|luaL_tolstring|luaL_callmeta|lua_callk?)$");
        // P/Invokes are static and may be non-public, so both visibilities are searched.
        // DeclaredOnly keeps inherited methods out.
        const System.Reflection.BindingFlags All = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        string[] declared = typeof(LuaBinding.LuaNative).Assembly.GetTypes()
            .SelectMany(t => t.GetMethods(All))
            .Where(m => raising.IsMatch(m.Name))
            .Select(m => m.DeclaringType!.Name + "." + m.Name)
            .ToArray();
        // Shows that the binding's methods carry the native names the pattern looks for, so the
        // empty result below means something. The pattern is anchored, so lua_pcallk does not
        // match its lua_callk part.
        Assert.Contains(typeof(LuaBinding.LuaNative).GetMethods(), m => m.Name == "lua_pcallk");
        Assert.Empty(declared);
    }

    /// <summary>
    /// Line numbers start at 1, as in the build output. The symbol is empty for a mark that names
    /// none. The file is read again on each enumeration.
    /// </summary>
    private static IEnumerable<(int Line, string Id, string Symbol, string Text)> Marked()
    {
        string[] lines = File.ReadAllLines(Path.Combine(TestPaths.RepositoryRoot, Fixture, "Violations.cs"));
        for (int i = 0; i < lines.Length; i++)
        {
            Match m = Mark().Match(lines[i]);
            if (m.Success) yield return (i + 1, m.Groups["id"].Value, m.Groups["symbol"].Value, lines[i].Trim());
        }
    }

    /// <summary>
    /// The mark must end the line, so a line carries one at most. "// RS0030 M:A.B" gives the id
    /// RS0030 and the symbol M:A.B.
    /// </summary>
    [GeneratedRegex(@"// (?<id>RS0030|VSTHRD100|IDE1006)(?: (?<symbol>\S+))?\s*$")]
    private static partial Regex Mark();

    [GeneratedRegex(@"Violations\.cs\((?<line>\d+),\d+\): (?:error|warning) (?<id>[A-Z]+[0-9]+):")]
    private static partial Regex Reported();

    /// <summary>Builds the fixture once for the class, into a temporary folder (the sources stay clean).</summary>
    public sealed class FixtureBuild : IDisposable
    {
        private readonly string _scratch = Path.Combine(Path.GetTempPath(), "banned-calls-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Intermediate and final output both go to the scratch folder. Node reuse and the shared
        /// compiler are switched off so that no build process outlives the command and keeps files
        /// there open.
        /// </summary>
        public FixtureBuild()
        {
            (int code, string output, string errors) = DotnetCommand.Run(TimeSpan.FromMinutes(5),
                "build", Path.Combine(TestPaths.RepositoryRoot, Fixture, "BannedCalls.Fixture.csproj"),
                "-c", "Release", "-nologo", "-v", "q", "-nodeReuse:false", "-p:UseSharedCompilation=false",
                "-p:BaseIntermediateOutputPath=" + Path.Combine(_scratch, "obj") + "/",
                "-p:OutputPath=" + Path.Combine(_scratch, "bin") + "/");
            Output = output + errors;
            ExitCode = code;
            // MSBuild can print a diagnostic more than once, for example again in its summary;
            // identical ones are reduced to one.
            Diagnostics = Output.Split('\n')
                .Select(l => (Raw: l.Trim(), Match: Reported().Match(l)))
                .Where(x => x.Match.Success)
                .Select(x => (int.Parse(x.Match.Groups["line"].Value), x.Match.Groups["id"].Value, x.Raw))
                .Distinct()
                .ToArray();
        }

        public string Output { get; }
        public int ExitCode { get; }
        public (int Line, string Id, string Raw)[] Diagnostics { get; }

        /// <summary>
        /// A file still in use, or a folder that was never created, raises an IOException, which is
        /// ignored so that cleaning up does not fail the tests. Other exceptions still surface.
        /// </summary>
        public void Dispose()
        {
            try { Directory.Delete(_scratch, recursive: true); }
            catch (IOException) { }
        }
    }
}
