using System.Text;
using LuaBinding.Protobuf;

namespace Lua.Tests.Protobuf;

/// <summary>pb.io over a private folder and in-memory standard streams.</summary>
public sealed class PbIoTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pb-io-" + Guid.NewGuid().ToString("N"));
    private readonly FolderFiles _files;
    private readonly PbLuaState _lua;

    public PbIoTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "data", "sub"));
        _files = new FolderFiles(Path.Combine(_root, "data"));
        _lua = new PbLuaState(loadSchemas: false, files: _files);
        _lua.Run("io = require 'pb.io' buffer = require 'pb.buffer' slice = require 'pb.slice'");
    }

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string DataFile(string name) => Path.Combine(_root, "data", name);

    [Theory]
    // Strings, buffers and slices are written as their bytes and read back whole.
    [InlineData("assert(io.dump('a.bin', 'x', buffer('\\1'), slice('\\0yz'))) return pb.tohex(io.read('a.bin'))", "78 01 00 79 7A")]
    [InlineData("return io.dump('e.bin')", true)]
    [InlineData("io.dump('e.bin') return #io.read('e.bin')", 0L)]
    [InlineData("io.dump('r.txt', 'a longer text') io.dump('r.txt', 'ab') return io.read('r.txt')", "ab")]
    [InlineData("io.dump('sub/./n.txt', 'nested') return io.read('sub/n.txt')", "nested")]
    // A file that cannot be opened gives nil, a message and the error number, as Lua's io does.
    [InlineData("local v, e, n = io.read('none.bin') return tostring(v) .. '|' .. e .. '|' .. n", "nil|none.bin: No such file or directory|2")]
    [InlineData("local v, e, n = io.dump('no/x.bin', 'x') return tostring(v) .. '|' .. e .. '|' .. n", "nil|no/x.bin: No such file or directory|2")]
    [InlineData("local v, e, n = io.read('sub') return tostring(v) .. '|' .. e .. '|' .. n", "nil|sub: Permission denied|13")]
    public void Reads_and_writes_files_in_the_folder(string code, object expected)
    {
        Assert.Equal(expected, _lua.Run(code));
    }

    [Fact]
    public void Dump_writes_the_file_the_host_sees()
    {
        _lua.Run("io.dump('seen.bin', pb.fromhex('08 96 01'))");
        Assert.Equal(new byte[] { 0x08, 0x96, 0x01 }, File.ReadAllBytes(DataFile("seen.bin")));
    }

    [Fact]
    public void Standard_streams_carry_the_bytes()
    {
        _files.Input = new MemoryStream([0x00, 0xFF, (byte)'i', (byte)'n']);
        Assert.Equal("00 FF 69 6E", _lua.Run("return pb.tohex(io.read())"));
        Assert.Equal(true, _lua.Run("return io.write('a', buffer('\\0b'), slice('c'))"));
        Assert.Equal("a\0bc", Encoding.UTF8.GetString(_files.Output.ToArray()));
    }

    [Theory]
    [InlineData("../x.bin", "path '../x.bin' leaves the data folder")]
    [InlineData("sub/../../x.bin", "path 'sub/../../x.bin' leaves the data folder")]
    [InlineData("sub\\\\..\\\\..\\\\x.bin", "path 'sub\\..\\..\\x.bin' leaves the data folder")]
    [InlineData("..", "path '..' leaves the data folder")]
    [InlineData("/var/x.bin", "absolute path '/var/x.bin' refused: it is outside the data folder")]
    [InlineData("\\\\\\\\server\\\\share", "absolute path '\\\\server\\share' refused")]
    [InlineData("C:\\\\x.bin", "absolute path 'C:\\x.bin' refused")]
    [InlineData("c:x.bin", "absolute path 'c:x.bin' refused")]
    [InlineData("", "empty file name")]
    [InlineData("a\\0b", "file name contains a zero byte")]
    public void Names_outside_the_folder_are_refused(string name, string reason)
    {
        Assert.Contains($"test:1: bad argument #1 to 'read' ({reason}", _lua.Error($"io.read('{name}')"));
        Assert.Contains($"bad argument #1 to 'dump' ({reason}", _lua.Error($"io.dump('{name}', 'x')"));
        Assert.False(File.Exists(Path.Combine(_root, "x.bin")));
    }

    [Theory]
    [InlineData("io.read({})", "bad argument #1 to 'read' (string expected, got table)")]
    [InlineData("io.dump()", "bad argument #1 to 'dump' (string expected, got no value)")]
    [InlineData("io.dump('bad.bin', 'x', {})", "bad argument #3 to 'dump' (string/buffer/slice expected, got table)")]
    [InlineData("io.write('x', true)", "bad argument #2 to 'write' (string/buffer/slice expected, got boolean)")]
    public void Bad_arguments_write_nothing(string code, string message)
    {
        Assert.Contains(message, _lua.Error(code));
        Assert.False(File.Exists(DataFile("bad.bin")));
        Assert.Equal(0, _files.Output.Length);
    }

    [Fact]
    public void Without_an_access_there_are_no_files()
    {
        using var plain = new PbLuaState(loadSchemas: false);
        Assert.Contains("bad argument #1 to 'read' (this host gives pb.io no files, only the standard streams)",
            plain.Error("require('pb.io').read('a.bin')"));
        Assert.Contains("bad argument #1 to 'dump' (this host gives pb.io no files",
            plain.Error("require('pb.io').dump('a.bin', 'x')"));
    }

    private sealed class FolderFiles(string folder) : PbFileAccess(folder)
    {
        public Stream Input { get; set; } = new MemoryStream();

        public MemoryStream Output { get; } = new();

        protected override byte[] ReadFile(string fullPath) => File.ReadAllBytes(fullPath);

        protected override void WriteFile(string fullPath, byte[] bytes) => File.WriteAllBytes(fullPath, bytes);

        public override Stream OpenStandardInput() => Input;

        public override Stream OpenStandardOutput() => Output;
    }
}
