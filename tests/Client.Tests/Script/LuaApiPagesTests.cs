using LuaBinding.Annotations;
using LuaBinding.Generated;

namespace Client.Tests.Script;

/// <summary>The scripters' API reference in docs/api: written by the build from the export model and the doc comments.</summary>
public class LuaApiPagesTests
{
    private static string Page(string name) =>
        LuaApiPages.All().Single(p => p.Key == name).Value.Replace("\r\n", "\n", StringComparison.Ordinal);

    [Fact]
    public void The_build_wrote_every_page_and_nothing_else_into_docs_api()
    {
        string folder = Path.Combine(TestPaths.RepositoryRoot, "docs", "api");
        var expected = LuaApiPages.All().ToDictionary(p => p.Key, p => p.Value);
        var onDisk = Directory.GetFiles(folder, "*.md").Select(Path.GetFileName).ToHashSet();
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), onDisk.Order(StringComparer.Ordinal)!);
        foreach (var (name, text) in expected)
            Assert.True(text == File.ReadAllText(Path.Combine(folder, name)), $"docs/api/{name} is out of date: build the solution and commit the page.");
    }

    // A member without a doc comment shows "(no description)" on its page; write the comment (or, for a
    // member of the .NET runtime, an entry of LuaApiNotes.Runtime.cs).
    [Fact]
    public void Every_exported_class_and_member_has_a_description()
    {
        IReadOnlyList<string> undescribed = LuaApiPages.Undescribed();
        Assert.True(undescribed.Count == 0, "Exported without a description: " + string.Join(", ", undescribed));
        Assert.All(LuaApiPages.All(), p => Assert.DoesNotContain("(no description)", p.Value, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_class_module_and_the_contract_has_a_page_the_index_links()
    {
        string index = Page(LuaApiPages.IndexPage);
        IEnumerable<string> names = ClientLuaReference.Classes.Select(c => c.Name).Concat(LuaModuleAnnotations.Modules);
        Assert.All(names, n => Assert.Contains("](" + LuaApiPages.PageOf(n) + ")", index, StringComparison.Ordinal));
        Assert.Contains("](" + LuaApiPages.ContractPage + ")", index, StringComparison.Ordinal);
        Assert.All(LuaTypeFiles.Contract, c => Assert.Contains("\n## " + c.Name + "\n\n```lua\nfunction " + c.Name + "(", Page(LuaApiPages.ContractPage), StringComparison.Ordinal));
        Assert.All(LuaModuleAnnotations.Reference, m => Assert.All(m.Functions, f => Assert.Contains("\n### " + f.Name + "\n", Page(LuaApiPages.PageOf(m.Module)), StringComparison.Ordinal)));
    }

    public static TheoryData<string, string> RenderingCases() => new()
    {
        // page, a piece of it that shows how the model and the comments are turned into Markdown
        // an instance method with ':' and its Lua types; out values follow the result
        { "Dictionary_string_int.md", "```lua\nDictionary_string_int:TryGetValue(key: string): boolean, integer value\n```" },
        // every overload is a form of one entry, the fullest first
        { "AudioClip.md", "```lua\nAudioClip.Silence(" },
        // a read-only static property
        { "GameSession.md", "```lua\nGameSession.Instance: GameSession (static, read-only)\n```" },
        // events are reached through add_ and remove_
        { "Button.md", "```lua\nButton:add_Clicked(handler: fun())\nButton:remove_Clicked(handler: fun())\n```" },
        // a base class that is exported is a link, and what it declares is listed under it, not repeated
        { "Button.md", ", derives from [`Selectable`](Selectable.md)" },
        { "Button.md", "\n## Inherited\n\n- From [`Selectable`](Selectable.md): " },
        // enum values with their numbers
        { "GameSessionState.md", "```lua\nGameSessionState.CONNECTED = " },
        // a cref to an exported class is a link to its page
        { "Component.md", "[`SceneObject`](SceneObject.md)" },
        // an exception the member documents is what it raises
        { "NativeObject.md", "\n- Raises an error when the object has no such method.\n" },
        // the modules' pages come from their signature tables
        { "cjson.safe.md", "```lua\ncjson.safe.decode(json: string): any value, string? error\n```" },
    };

    [Theory]
    [MemberData(nameof(RenderingCases))]
    public void Pages_show_members_in_Lua_terms(string page, string piece) =>
        Assert.Contains(piece, Page(page), StringComparison.Ordinal);
}
