using System.Text.RegularExpressions;

namespace Client.Tests.Core;

/// <summary>
/// The host's folders use each other in one direction only (the table in docs/architecture.md): a type
/// of one folder named in the code of a folder that may not use it is a back arrow. The composition
/// (core/) sits on top and may use every folder; no folder below it names it, and the boot's state
/// (boot/) sits at the bottom, under everything but util/.
/// </summary>
public sealed partial class FolderDependencyTests
{
    private const string Composition = "core";

    // Folder -> the folders it may use besides itself. The composition may use every folder.
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["util"] = [],
        ["boot"] = ["util"],
        ["timer"] = ["boot", "util"],
        ["net"] = ["boot", "util"],
        ["resources"] = ["boot", "net", "util"],
        ["script"] = ["boot", "resources", "net", "timer", "util"],
        ["audio"] = ["boot", "resources", "util"],
        ["sdk"] = ["boot", "script", "util"],
        ["update"] = ["boot", "resources", "script", "sdk", "net", "util"],
        ["ui"] = ["boot", "resources", "audio", "script", "timer", "util"],
        ["diag"] = ["boot", "util", "timer", "net", "resources", "script", "audio", "sdk", "update", "ui"],
    };

    [Fact]
    public void Every_folder_has_a_place_in_the_table()
    {
        string[] unplaced = SourceFolders().Keys.Where(f => f != Composition && !Allowed.ContainsKey(f)).Order().ToArray();
        Assert.Empty(unplaced);
        string[] unknown = Allowed.Values.SelectMany(v => v).Where(f => !Allowed.ContainsKey(f)).Distinct().ToArray();
        Assert.Empty(unknown);
    }

    [Fact]
    public void The_table_has_no_cycle()
    {
        var state = new Dictionary<string, bool>(); // false: being visited, true: done
        var cycles = new List<string>();
        void Visit(string folder, string path)
        {
            if (state.TryGetValue(folder, out bool done))
            {
                if (!done) cycles.Add(path);
                return;
            }
            state[folder] = false;
            foreach (string below in Allowed[folder])
                Visit(below, path + " -> " + below);
            state[folder] = true;
        }
        foreach (string folder in Allowed.Keys)
            Visit(folder, folder);
        Assert.Empty(cycles);
    }

    [Fact]
    public void No_folder_uses_a_folder_it_may_not()
    {
        Dictionary<string, string[]> code = SourceFolders();
        Assert.Contains("net", code.Keys);
        Assert.Contains(Composition, code.Keys);

        var declaredIn = new Dictionary<string, string>();
        foreach (var (folder, files) in code)
            foreach (string file in files)
                foreach (Match m in Declaration().Matches(file))
                    declaredIn.TryAdd(m.Groups["name"].Value, folder);

        var backArrows = new List<string>();
        foreach (var (folder, files) in code)
        {
            if (folder == Composition || !Allowed.TryGetValue(folder, out string[]? mayUse))
                continue; // the composition uses every folder; an unplaced folder fails above
            foreach (var (type, owner) in declaredIn)
            {
                if (owner == folder || mayUse.Contains(owner))
                    continue;
                var named = new Regex(@"\b" + type + @"\b");
                if (files.Any(named.IsMatch))
                    backArrows.Add($"{folder}/ uses {owner}/{type}");
            }
        }
        Assert.Empty(backArrows);
    }

    private static Dictionary<string, string[]> SourceFolders()
    {
        string host = Path.Combine(TestPaths.RepositoryRoot, "src", "Client");
        Assert.True(Directory.Exists(host), $"the host's sources are at '{host}'");
        return Directory.GetDirectories(host)
            .Select(Path.GetFileName)
            .Where(f => f is not ("bin" or "obj"))
            .ToDictionary(f => f!, f => Directory.GetFiles(Path.Combine(host, f!), "*.cs", SearchOption.AllDirectories)
                .Select(p => CodeOnly(File.ReadAllText(p))).ToArray());
    }

    [Theory]
    [InlineData("// LuaCaller.Instance\nclass A {}", "class A {}")]
    [InlineData("var s = \"LuaCaller\";", "var s = ;")]
    [InlineData("/* GameSession */ int x;", "int x;")]
    public void Comments_and_texts_are_no_uses(string source, string code) =>
        Assert.Equal(code, CodeOnly(source).Trim());

    [Theory]
    [InlineData("public sealed class Foo : Bar", "Foo")]
    [InlineData("internal record struct Span(int A);", "Span")]
    [InlineData("enum Kind\n{", "Kind")]
    [InlineData("foreach (var record in list) { }", "")]
    [InlineData("var e = new { }; // class in", "")]
    public void Declarations_are_found_by_their_shape(string source, string name) =>
        Assert.Equal(name, string.Concat(Declaration().Matches(CodeOnly(source)).Select(m => m.Groups["name"].Value)));

    private static string CodeOnly(string source) => NotCode().Replace(source, "");

    // A declaration's name is followed by its body, base list, type or primary-constructor parameters, or a
    // constraint: "foreach (var record in list)" is no declaration.
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+(?<name>[A-Za-z_]\w*)(?=\s*(?:[{(:<;]|where\b|$))|\bdelegate\s+[\w<>\[\]?,\s]+?\s(?<name>[A-Za-z_]\w*)\s*\(", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", RegexOptions.Singleline)]
    private static partial Regex NotCode();
}
