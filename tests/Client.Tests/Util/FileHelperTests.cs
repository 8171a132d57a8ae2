using System.Text;

namespace Client.Tests.Util;

public sealed class FileHelperTests : IDisposable
{
    private readonly TempTree _tree = new();

    public void Dispose() => _tree.Dispose();

    [Fact]
    public void Save_file_writes_utf8_without_bom_only_when_missing()
    {
        string path = _tree.Root + "note.txt";
        Utils.SaveFile(path, "héllo");
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(path));

        Utils.SaveFile(path, "other");
        Assert.Equal("héllo", File.ReadAllText(path));
        Assert.Equal(["note.txt"], _tree.Files());
    }

    [Fact]
    public void Save_file_onto_a_directory_fails_and_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(_tree.Root + "taken");
        Assert.ThrowsAny<IOException>(() => Utils.SaveFile(_tree.Root + "taken", "text"));
        Assert.Empty(_tree.Files());
    }

    [Fact]
    public void Save_file_into_a_missing_directory_fails() =>
        Assert.Throws<DirectoryNotFoundException>(() => Utils.SaveFile(_tree.Root + "no/such/file.txt", "x"));

    [Fact]
    public void Create_file_keeps_an_existing_file()
    {
        string path = _tree.Put("kept.txt", "content");
        Utils.CreateFile(path);
        Assert.Equal("content", File.ReadAllText(path));

        Utils.CreateFile(_tree.Root + "new.txt");
        Assert.Equal(0, new FileInfo(_tree.Root + "new.txt").Length);
    }

    [Fact]
    public void Guarded_operations_tolerate_what_is_missing_or_present()
    {
        Utils.DeleteFile(_tree.Root + "missing.txt");
        Utils.DeleteDirectory(_tree.Root + "missing/", true);
        Utils.CreateDirectory(_tree.Root + "a/b/c/");
        Utils.CreateDirectory(_tree.Root + "a/b/c/");
        Assert.True(Directory.Exists(_tree.Root + "a/b/c"));

        string file = _tree.Put("gone.txt");
        Utils.DeleteFile(file);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Delete_directory_needs_the_flag_for_content()
    {
        _tree.Put("full/f.txt");
        Assert.ThrowsAny<IOException>(() => Utils.DeleteDirectory(_tree.Root + "full/", false));
        Utils.DeleteDirectory(_tree.Root + "full/", true);
        Assert.False(Directory.Exists(_tree.Root + "full"));
    }

    [Fact]
    public void Copy_files_takes_only_the_top_level_and_replaces()
    {
        _tree.Put("src/a.txt", "new");
        _tree.Put("src/sub/b.txt");
        _tree.Put("dst/a.txt", "old and longer");
        Utils.CopyFiles(_tree.Root + "src/", _tree.Root + "dst/");
        Assert.Equal(["a.txt"], _tree.Files("dst"));
        Assert.Equal("new", File.ReadAllText(_tree.Root + "dst/a.txt"));
    }

    [Fact]
    public void Copy_directory_copies_the_whole_tree()
    {
        _tree.Put("src/a.txt");
        _tree.Put("src/sub/b.txt");
        _tree.Put("src/sub/deeper/c.txt");
        Utils.CopyDirectory(_tree.Root + "src/", _tree.Root + "out/copy/");
        Assert.Equal(["a.txt", "sub/b.txt", "sub/deeper/c.txt"], _tree.Files("out/copy"));
    }

    [Fact]
    public void Copy_directory_into_itself_terminates()
    {
        _tree.Put("src/a.txt");
        _tree.Put("src/sub/b.txt");
        Utils.CopyDirectory(_tree.Root + "src/", _tree.Root + "src/inner/");
        Assert.Equal(["a.txt", "inner/a.txt", "inner/sub/b.txt", "sub/b.txt"], _tree.Files("src"));
    }

    [Fact]
    public void Prefix_suffix_copy_skips_editor_folders_at_every_level()
    {
        _tree.Put("src/x.lua");
        _tree.Put("src/.idea/y.xml");
        _tree.Put("src/mod/z.lua");
        _tree.Put("src/mod/my.vscode.d/w.json");
        _tree.Put("src/.IDEA2/kept.lua"); // the fragment is case-sensitive
        Utils.CopyDirectoryAndReplaceWithPrefixSuffix(_tree.Root + "src/", _tree.Root + "dst/", "p_", ".bytes");
        Assert.Equal([".IDEA2/p_kept.lua.bytes", "mod/p_z.lua.bytes", "p_x.lua.bytes"], _tree.Files("dst"));
    }

    [Fact]
    public void Prefix_suffix_copy_of_the_documented_tree_gives_one_file()
    {
        _tree.Put("src/x.lua");
        _tree.Put("src/.idea/y.xml");
        Utils.CopyDirectoryAndReplaceWithPrefixSuffix(_tree.Root + "src/", _tree.Root + "dst/", "p_", ".bytes");
        Assert.Equal(["p_x.lua.bytes"], _tree.Files("dst"));
    }

    [Fact]
    public void Delete_by_fragment_matches_the_lower_cased_whole_path()
    {
        _tree.Put("t/A.META");
        _tree.Put("t/a.meta");
        _tree.Put("t/keep.txt");
        _tree.Put("t/x.meta.d/inner.txt");
        _tree.Put("t/sub/deep.meta");
        _tree.Put("t/sub/keep.lua");
        Utils.DeleteFilesInDirector(_tree.Root + "t/", ".meta");
        Assert.Equal(["keep.txt", "sub/keep.lua"], _tree.Files("t"));
    }

    [Fact]
    public void Delete_by_fragment_with_capitals_matches_nothing()
    {
        _tree.Put("t/A.META");
        Utils.DeleteFilesInDirector(_tree.Root + "t/", ".META");
        Assert.Equal(["A.META"], _tree.Files("t"));
    }

    public static TheoryData<string, Action<string>> DirectoryOperations => new()
    {
        { "CopyFiles", root => Utils.CopyFiles(root + "src", root + "dst/") },
        { "CopyDirectory", root => Utils.CopyDirectory(root + "src/", root + "dst") },
        { "CopyDirectoryAndReplaceWithPrefixSuffix", root => Utils.CopyDirectoryAndReplaceWithPrefixSuffix(root + "src", root + "dst/", "", "") },
        { "DeleteFilesInDirector", root => Utils.DeleteFilesInDirector(root + "src", ".x") },
        { "WriteCategory", root => Utils.WriteCategory(root + "src", root + "cat.txt", ".x") },
    };

    // Child paths are joined by concatenation: without the trailing "/" files would land beside the folder.
    [Theory]
    [MemberData(nameof(DirectoryOperations))]
    public void Directory_path_without_trailing_slash_is_rejected(string operation, Action<string> call)
    {
        _tree.Put("src/a.x");
        var ex = Assert.Throws<ArgumentException>(() => call(_tree.Root));
        Assert.Contains("must end with '/'", ex.Message);
        Assert.True(File.Exists(_tree.Root + "src/a.x"), operation);
        Assert.Equal(["src/a.x"], _tree.Files());
    }

    [Fact]
    public void Copy_from_missing_source_fails_without_creating_the_target()
    {
        Assert.Throws<DirectoryNotFoundException>(() => Utils.CopyDirectory(_tree.Root + "nope/", _tree.Root + "dst/"));
        Assert.False(Directory.Exists(_tree.Root + "dst"));
    }
}
