/*
 * Runs short Lua snippets against a throwaway folder tree and checks both what they return and
 * what is left on disk. xunit makes a new instance for each case, so the constructor builds a
 * fresh data folder beside an outside one, hands the data folder to the state as its Files, and
 * Dispose deletes the tree. The ceiling test swaps in a ScriptFolders with a tiny limit, and the
 * last test uses a runtime of its own.
 */
using LuaBinding;
using LuaBinding.Files;

namespace Lua.Tests;

/// <summary>
/// Lua's file functions reach the runtime's data folder and nothing else: not by an absolute path, not
/// by "..", not through a symbolic link, not a device or a pipe, and no file past the size ceiling.
/// </summary>
public sealed class ScriptFileTests : IDisposable
{
    /// <summary>
    /// The refusal test searches outcomes for the literal TOP SECRET, so this text must go on
    /// containing it or a leak would pass unnoticed.
    /// </summary>
    private const string Secret = "TOP SECRET first line";

    private readonly LuaFixture _f = new();
    private readonly string _root = Directory.CreateTempSubdirectory("lua-files-").FullName;
    private readonly string _data;
    private readonly string _outside;

    public ScriptFileTests()
    {
        _data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        _outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), Secret + "\nmore\n");
        File.WriteAllText(Path.Combine(_data, "mine.txt"), "mine\n");
        File.CreateSymbolicLink(Path.Combine(_data, "link.txt"), Path.Combine(_outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_data, "linkdir"), _outside);
        // The target is relative, so it resolves beside the link and stays inside the data folder;
        // this is the one link a script may follow.
        File.CreateSymbolicLink(Path.Combine(_data, "inner.txt"), "mine.txt");
        _f.State.Files = new ScriptFolders(_data);
        // The paths go in as call arguments, so they need no escaping as Lua source, and become
        // the globals DATA and OUT that the snippets join names to with '/'.
        _f.Eval("return function(data, outside) DATA, OUT = data, outside end").As<LuaFunctionHandle>()
            .Call(_data.Replace('\\', '/'), _outside.Replace('\\', '/'));
    }

    public void Dispose()
    {
        // The runtime goes before the folder: some snippets never close the files they open, and
        // on Windows an open file can block the delete.
        _f.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The reason is only a fragment of the message. Rename is tried with the outside name on
    /// either side, and 'linkdir/new.txt' names a file that does not exist yet, so the refusal has
    /// to come from the folder link above it.
    /// </summary>
    public static TheoryData<string, string> Escapes() => new()
    {
        // code whose results are returned as "nil|message" or "error|message", the expected reason
        { "return io.open('/etc/hostname')", "absolute path '/etc/hostname' refused" },
        { "return io.open(OUT .. '/secret.txt')", "refused: it is outside the data folder" },
        { "return io.open('../outside/secret.txt')", "leaves the data folder" },
        { "return io.open(DATA .. '/../outside/secret.txt')", "leaves the data folder" },
        { "return io.open('link.txt')", "symbolic link that leaves the data folder" },
        { "return io.open('linkdir/secret.txt')", "symbolic link that leaves the data folder" },
        { "return io.open('linkdir/new.txt', 'w')", "symbolic link that leaves the data folder" },
        { "return io.open(OUT .. '/new.txt', 'w')", "outside the data folder" },
        { "return io.open(OUT .. '/new.txt', 'a+')", "outside the data folder" },
        { "return io.open('/dev/zero', 'rb')", "outside the data folder" },
        { "return io.open('')", "empty file name" },
        { "return io.open('mine.txt\\0.x')", "zero byte" },
        { "return io.lines(OUT .. '/secret.txt')", "outside the data folder" },
        { "return io.input(OUT .. '/secret.txt')", "outside the data folder" },
        { "return io.output(OUT .. '/new.txt')", "outside the data folder" },
        { "return os.remove(OUT .. '/secret.txt')", "outside the data folder" },
        { "return os.remove('link.txt/..')", "leaves the data folder" },
        { "return os.rename(OUT .. '/secret.txt', 'stolen.txt')", "outside the data folder" },
        { "return os.rename('mine.txt', OUT .. '/new.txt')", "outside the data folder" },
        { "return os.rename('mine.txt', 'linkdir/new.txt')", "symbolic link that leaves the data folder" },
        { "return loadfile('/etc/passwd')", "cannot open /etc/passwd: no such script among the code" },
        { "return loadfile(OUT .. '/secret.txt')", "no such script among the code" },
        { "return dofile(OUT .. '/secret.txt')", "no such script among the code" },
        { "return loadfile()", "cannot read standard input" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_name_outside_the_data_folder_is_refused_and_nothing_outside_changes(string code, string reason)
    {
        // Refusals come in two forms, nil plus a message or a raised error; pcall folds both into
        // one string, so a row need not say which it expects.
        string outcome = (string)_f.Eval($$"""
            local ok, a, b = pcall(function() {{code}} end)
            if not ok then return 'error|' .. tostring(a) end
            return tostring(a) .. '|' .. tostring(b)
            """)!;
        Assert.Contains(reason, outcome);
        // A call that got through would start otherwise, such as "true|nil" from os.remove or
        // "file (0x...)|nil" from io.open.
        Assert.True(outcome.StartsWith("nil|", StringComparison.Ordinal) || outcome.StartsWith("error|", StringComparison.Ordinal), outcome);
        Assert.DoesNotContain("TOP SECRET", outcome);
        Assert.DoesNotContain("root:", outcome);
        // This also catches a remove or rename that went through, since reading a missing file
        // throws.
        Assert.Equal(Secret + "\nmore\n", File.ReadAllText(Path.Combine(_outside, "secret.txt")));
        Assert.False(File.Exists(Path.Combine(_outside, "new.txt")));
        // A rename with a refused destination must leave its source in place and unchanged.
        Assert.Equal("mine\n", File.ReadAllText(Path.Combine(_data, "mine.txt")));
    }

    /// <summary>
    /// Error texts carry the name as the script gave it, not the full path, and a number serves as
    /// a name: io.open(12) reports "12: No such file or directory".
    /// </summary>
    [Theory]
    [InlineData("local f = assert(io.open('a.txt', 'w')) f:write('A') f:close() return io.open('a.txt'):read('a')", "A")]
    [InlineData("local f = assert(io.open(DATA .. '/a.txt', 'w')) f:write('B') f:close() return io.open(DATA .. '/a.txt'):read('a')", "B")]
    [InlineData("return io.open('inner.txt'):read('l')", "mine")]
    [InlineData("local t = {} for l in io.lines(DATA .. '/mine.txt') do t[#t + 1] = l end return table.concat(t)", "mine")]
    [InlineData("assert(os.rename('mine.txt', 'sub.txt')) assert(os.remove(DATA .. '/sub.txt')) return tostring(io.open('sub.txt'))", "nil")]
    [InlineData("io.output('o.txt') io.write('out') io.close() io.output(io.stdout) io.input('o.txt') local s = io.read('a') io.close() io.input(io.stdin) return s", "out")]
    [InlineData("return select(2, io.open('none.txt'))", "none.txt: No such file or directory")]
    [InlineData("return select(2, io.open(12))", "12: No such file or directory")]
    [InlineData("return select(2, os.remove('none.txt'))", "none.txt: No such file or directory")]
    [InlineData("return (select(2, pcall(io.lines, 'none.txt')):match(\"cannot open file '[^']*'\"))", "cannot open file 'none.txt'")]
    [InlineData("return select(2, pcall(io.open, 'a.txt', 'rw'))", "bad argument #2 to 'open' (invalid mode)")]
    public void Names_inside_the_data_folder_work_as_in_Lua(string code, object expected)
    {
        Assert.Equal(expected, _f.Eval(code));
    }

    [Theory]
    [InlineData("return io.open('big.txt')", true)]
    [InlineData("return io.lines('big.txt')", true)]
    [InlineData("return io.open('big.txt', 'w')", false)]
    [InlineData("return io.open('big.txt', 'a')", false)]
    public void A_file_past_the_ceiling_is_not_opened_for_reading(string code, bool refused)
    {
        // Eleven ASCII characters make eleven bytes, as WriteAllText adds no byte order mark: just
        // one over the limit of 10 set below.
        File.WriteAllText(Path.Combine(_data, "big.txt"), "0123456789A");
        _f.State.Files = new ScriptFolders(_data) { MaxReadBytes = 10 };
        // An opened file gives "true|file (0x...)", because b is nil and the expression falls back
        // to a; a refusal gives "false|" and its message, whether returned or raised.
        string outcome = (string)_f.Eval($$"""
            local ok, a, b = pcall(function() {{code}} end)
            return tostring(ok and a ~= nil) .. '|' .. tostring(ok and b or a)
            """)!;
        if (refused) Assert.Contains("file 'big.txt' is 11 bytes, more than the 10 bytes a script may read", outcome);
        else Assert.StartsWith("true|", outcome);
    }

    [Fact]
    public void A_runtime_made_without_an_engine_gives_scripts_no_files()
    {
        using var f = new LuaFixture(register: false);
        // The message is joined without tostring, so a missing one would raise an error instead of
        // passing.
        Assert.Equal("nil|scripts get no files here", f.Eval("local a, b = io.open('x.txt', 'w') return tostring(a) .. '|' .. b"));
    }
}
