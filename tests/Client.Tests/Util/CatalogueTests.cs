namespace Client.Tests.Util;

public sealed class CatalogueTests : IDisposable
{
    private readonly TempTree _tree = new();

    public void Dispose() => _tree.Dispose();

    private string[] Catalogue(string suffix)
    {
        string output = Path.Combine(Path.GetTempPath(), "cat-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            Utils.WriteCategory(_tree.Root + "tree/", output, suffix);
            byte[] bytes = File.ReadAllBytes(output);
            Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no BOM");
            string text = System.Text.Encoding.UTF8.GetString(bytes);
            Assert.True(text.Length == 0 || text.EndsWith(Environment.NewLine), "every line ends");
            return text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        }
        finally
        {
            File.Delete(output);
        }
    }

    [Fact]
    public void Lists_files_cut_at_the_suffix_and_skips_meta()
    {
        _tree.Put("tree/a.txt");
        _tree.Put("tree/a.txt.meta");
        _tree.Put("tree/sub/b.ab");
        Assert.Equal(["a.txt", "sub/b"], Catalogue(".ab"));
    }

    [Theory]
    [InlineData("ab/x.ab", ".ab", "ab/x")]
    [InlineData(".ab", ".ab", ".ab")]                 // begins with the suffix: written whole
    [InlineData("x.ab.ab", ".ab", "x.ab")]            // cut at the last occurrence
    [InlineData("x.abc", ".ab", "x")]                 // the suffix need not end the name
    [InlineData("名字.ab", ".ab", "名字")]
    [InlineData("plain.txt", "", "plain.txt")]
    public void Cuts_each_name_as_documented(string relative, string suffix, string expected)
    {
        _tree.Put("tree/" + relative);
        Assert.Equal([expected], Catalogue(suffix));
    }

    [Fact]
    public void Files_come_before_subdirectories_depth_first()
    {
        _tree.Put("tree/z.txt");
        _tree.Put("tree/a/one.txt");
        _tree.Put("tree/a/inner/two.txt");
        string[] lines = Catalogue(".ab");
        Assert.Equal("z.txt", lines[0]);
        Assert.Equal(["a/inner/two.txt", "a/one.txt", "z.txt"], lines.Order(StringComparer.Ordinal));
        Assert.True(Array.IndexOf(lines, "a/one.txt") < Array.IndexOf(lines, "a/inner/two.txt"));
    }

    [Fact]
    public void Replaces_an_earlier_catalogue()
    {
        _tree.Put("tree/only.txt");
        string output = _tree.Put("out.txt", string.Join('\n', Enumerable.Repeat("stale line", 100)));
        Utils.WriteCategory(_tree.Root + "tree/", output, ".ab");
        Assert.Equal("only.txt" + Environment.NewLine, File.ReadAllText(output));
    }

    [Fact]
    public void Missing_tree_leaves_no_catalogue()
    {
        string output = _tree.Root + "out.txt";
        Assert.Throws<DirectoryNotFoundException>(() => Utils.WriteCategory(_tree.Root + "missing/", output, ".ab"));
        Assert.False(File.Exists(output));
    }
}
