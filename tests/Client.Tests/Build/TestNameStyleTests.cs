/*
 * Parses the C# sources under the tests folder into syntax trees and checks the name of each
 * method that carries a test attribute. The scan asks IsTest whether a method is a test and
 * IsSentence whether its name fits, and gathers the misfits so that one failure lists them
 * together. The two theories feed the same helpers small samples, so a change to either rule is
 * checked apart from the scan.
 */
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Client.Tests.Build;

/// <summary>
/// Every test of every test project is named as a sentence with underscores
/// (<c>A_move_over_a_huge_empty_range_ends_with_the_time_budget</c>), read from the test sources, so a
/// test list reads as what the system does.
/// </summary>
public sealed partial class TestNameStyleTests
{
    [Fact]
    public void Every_test_method_is_named_as_a_sentence_with_underscores()
    {
        string tests = Path.Combine(TestPaths.RepositoryRoot, "tests");
        var offenders = new List<string>();
        int seen = 0;
        foreach (string file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(tests, file).Replace('\\', '/');
            // Build output folders can hold generated C# files. The parts are compared whole, so a
            // folder named objects would still be scanned.
            if (relative.Split('/').Any(part => part is "bin" or "obj")) continue;
            SyntaxNode root = CSharpSyntaxTree.ParseText(File.ReadAllText(file)).GetRoot();
            foreach (MethodDeclarationSyntax method in root.DescendantNodes().OfType<MethodDeclarationSyntax>().Where(IsTest))
            {
                seen++;
                string name = method.Identifier.Text;
                if (!IsSentence(name))
                    offenders.Add(relative + ":" + (method.Identifier.GetLocation().GetLineSpan().StartLinePosition.Line + 1) + " " + name);
            }
        }
        // Guards against an empty pass: with a wrong folder or a broken IsTest there would be no
        // offenders, and the next assertion would hold.
        Assert.True(seen > 1000, $"the scan found only {seen} test methods under '{tests}'");
        Assert.True(offenders.Count == 0,
            $"{offenders.Count} test methods are not named as a sentence with underscores (A_move_over_a_huge_empty_range_ends_with_the_time_budget):\n"
            + string.Join("\n", offenders));
    }

    [Theory]
    [InlineData("A_move_over_a_huge_empty_range_ends_with_the_time_budget", true)]
    [InlineData("Rep_and_move_answer_as_Lua_s_own", true)]
    [InlineData("After_StopUpdate_only_the_per_frame_calls_stop", true)]
    [InlineData("Proto2_defaults_and_required_fields_interop", true)]
    [InlineData("NoFolderUsesAFolderAboveIt", false)]
    [InlineData("Decodes", false)]
    [InlineData("a_lower_case_start", false)]
    [InlineData("Two__underscores", false)]
    [InlineData("Trailing_underscore_", false)]
    public void A_sentence_name_is_words_joined_by_single_underscores_from_a_capital(string name, bool sentence) =>
        Assert.Equal(sentence, IsSentence(name));

    [Theory]
    [InlineData("[Fact] public void A_b() { }", true)]
    [InlineData("[Theory, InlineData(1)] public void A_b(int x) { }", true)]
    [InlineData("[Xunit.FactAttribute] public void A_b() { }", true)]
    [InlineData("[NginxFact] public void A_b() { }", true)]
    [InlineData("[InlineData(1)] public void A_b(int x) { }", false)]
    [InlineData("public void Helper() { }", false)]
    public void Tests_are_found_by_their_fact_or_theory_attribute(string member, bool test)
    {
        // Class C gives the sample a member's place, and Single holds the sample to one method.
        SyntaxNode root = CSharpSyntaxTree.ParseText("class C { " + member + " }").GetRoot();
        Assert.Equal(test, IsTest(root.DescendantNodes().OfType<MethodDeclarationSyntax>().Single()));
    }

    // [Fact], [Theory] and the tree's own kinds of them ([NginxFact], [LuacheckFact]), with or without "Attribute".
    private static bool IsTest(MethodDeclarationSyntax method) =>
        method.AttributeLists.SelectMany(l => l.Attributes).Any(a =>
        {
            // Syntax alone is looked at, no types are resolved: Xunit.FactAttribute yields its
            // right part FactAttribute, and the next line cuts that to Fact.
            string name = a.Name is QualifiedNameSyntax q ? q.Right.Identifier.Text : a.Name.ToString();
            if (name.EndsWith("Attribute", StringComparison.Ordinal)) name = name[..^"Attribute".Length];
            return name.EndsWith("Fact", StringComparison.Ordinal) || name.EndsWith("Theory", StringComparison.Ordinal);
        });

    private static bool IsSentence(string name) => Sentence().IsMatch(name);

    /// <summary>
    /// The first word starts with a capital or a digit and at least one underscore group must
    /// follow, so Decodes fails. Each group needs a letter or digit after its underscore, which
    /// turns away Two__underscores and Trailing_underscore_.
    /// </summary>
    [GeneratedRegex("^[A-Z0-9][A-Za-z0-9]*(?:_[A-Za-z0-9]+)+$")]
    private static partial Regex Sentence();
}
