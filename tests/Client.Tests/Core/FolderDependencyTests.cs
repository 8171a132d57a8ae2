using System.Text.RegularExpressions;

namespace Client.Tests.Core;

/// <summary>
/// The host's folders use each other in one direction only (the table in docs/architecture.md): a type
/// of one folder named in the code of a folder that may not use it is a back arrow.
/// </summary>
public sealed partial class FolderDependencyTests
{
    // Folder -> the folders it may use besides itself. Every folder may use core/'s shared pieces.
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["util"] = [],
        ["timer"] = ["util"],
        ["net"] = ["util"],
        ["resources"] = ["net", "util"],
        ["script"] = ["resources", "net", "timer", "util"],
        ["audio"] = ["resources", "util"],
        ["update"] = ["resources", "script", "sdk", "net", "util"],
        ["sdk"] = ["script", "util"],
        ["ui"] = ["resources", "audio", "script", "timer", "util"],
    };

    [Fact]
    public void No_folder_uses_a_folder_above_it()
    {
        string host = Path.Combine(TestPaths.RepositoryRoot, "src", "Client");
        Assert.True(Directory.Exists(host), $"the host's sources are at '{host}'");
        Dictionary<string, string[]> code = Directory.GetDirectories(host)
            .Select(Path.GetFileName)
            .Where(f => f is not ("bin" or "obj"))
            .ToDictionary(f => f!, f => Directory.GetFiles(Path.Combine(host, f!), "*.cs", SearchOption.AllDirectories)
                .Select(p => CodeOnly(File.ReadAllText(p))).ToArray());
        Assert.Contains("net", code.Keys);

        var declaredIn = new Dictionary<string, string>();
        foreach (var (folder, files) in code)
            foreach (string file in files)
                foreach (Match m in Declaration().Matches(file))
                    declaredIn.TryAdd(m.Groups["name"].Value, folder);

        var backArrows = new List<string>();
        foreach (var (folder, files) in code)
        {
            if (!Allowed.TryGetValue(folder, out string[]? mayUse))
                continue; // core/ and diag/ may use every folder
            foreach (var (type, owner) in declaredIn)
            {
                if (owner == folder || owner == "core" || mayUse.Contains(owner))
                    continue;
                var named = new Regex(@"\b" + type + @"\b");
                if (files.Any(named.IsMatch))
                    backArrows.Add($"{folder}/ uses {owner}/{type}");
            }
        }
        Assert.Empty(backArrows);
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
