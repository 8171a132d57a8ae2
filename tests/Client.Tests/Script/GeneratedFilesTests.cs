namespace Client.Tests.Script;

/// <summary>
/// The annotation files and the API pages are written the same way: writing again touches nothing, and a
/// file of a class no longer exported goes while other files in the folder stay.
/// </summary>
public sealed class GeneratedFilesTests
{
    public static TheoryData<string, string> Writers() => new()
    {
        { "api pages", ".md" },
        { "annotation files", ".lua" },
    };

    private static (int Count, Func<string, int> Write) Writer(string name) => name == "api pages"
        ? (LuaApiPages.All().Count, LuaApiPages.WriteTo)
        : (LuaTypeFiles.All().Count, LuaTypeFiles.WriteTo);

    [Theory]
    [MemberData(nameof(Writers))]
    public void Writing_again_touches_nothing_and_removes_files_of_classes_no_longer_exported(string name, string extension)
    {
        (int count, Func<string, int> write) = Writer(name);
        string folder = TestPaths.NewTempFolder();
        try
        {
            Assert.Equal(count, write(folder));
            File.WriteAllText(Path.Combine(folder, "Gone" + extension), "gone\n");
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "kept");
            Assert.Equal(0, write(folder));
            Assert.False(File.Exists(Path.Combine(folder, "Gone" + extension)));
            Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
