using LuaBinding.Files;
using LuaBinding.Protobuf;

namespace Lua.Tests.Protobuf;

/// <summary>pb.loadfile and pb.io open what the script folders allow, up to the size ceiling, and nothing else.</summary>
public sealed class PbFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pb-files-").FullName;
    private readonly string _data;
    private readonly PbLuaState _lua;

    public PbFileTests()
    {
        _data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        string outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        File.Copy(PbLuaState.DescriptorSetPath, Path.Combine(outside, "kinds.pb"));
        File.Copy(PbLuaState.DescriptorSetPath, Path.Combine(_data, "kinds.pb"));
        File.CreateSymbolicLink(Path.Combine(_data, "link.pb"), Path.Combine(outside, "kinds.pb"));
        File.WriteAllBytes(Path.Combine(_data, "big.pb"), new byte[100_001]);
        _lua = new PbLuaState(loadSchemas: false, files: new DataFiles(new ScriptFolders(_data) { MaxReadBytes = 100_000 }));
        _lua.Run($"DATA, OUT = '{_data.Replace('\\', '/')}', '{outside.Replace('\\', '/')}'");
    }

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("pb.loadfile('/dev/zero')", "/dev/zero: absolute path '/dev/zero' refused: it is outside the data folder|13")]
    [InlineData("pb.loadfile(OUT .. '/kinds.pb')", "refused: it is outside the data folder|13")]
    [InlineData("pb.loadfile('../outside/kinds.pb')", "../outside/kinds.pb: path '../outside/kinds.pb' leaves the data folder|13")]
    [InlineData("pb.loadfile('link.pb')", "link.pb: path 'link.pb' is a symbolic link that leaves the data folder|13")]
    [InlineData("pb.loadfile('big.pb')", "big.pb: file 'big.pb' is 100001 bytes, more than the 100000 bytes a script may read|13")]
    [InlineData("pb.loadfile('none.pb')", "none.pb: No such file or directory|2")]
    [InlineData("require('pb.io').read('big.pb')", "bad argument #1 to 'read' (file 'big.pb' is 100001 bytes, more than the 100000 bytes a script may read)")]
    public void A_file_outside_the_folder_or_past_the_ceiling_is_never_read(string call, string expected)
    {
        object? outcome = _lua.Run($"local ok, a, b, c = pcall(function() return {call} end) return tostring(a) .. '|' .. tostring(b) .. (c and '|' .. c or '')");
        Assert.Contains(expected, (string)outcome!);
        if (!call.StartsWith("require", StringComparison.Ordinal)) Assert.StartsWith("nil|", (string)outcome!);
    }

    [Theory]
    [InlineData("kinds.pb")]
    [InlineData("DATA .. '/kinds.pb'")]
    public void A_schema_inside_the_folder_loads_by_a_relative_or_an_absolute_name(string name)
    {
        string call = name.StartsWith("DATA", StringComparison.Ordinal) ? name : $"'{name}'";
        Assert.Equal("true", _lua.Run($"local ok = pb.loadfile({call}) return tostring(ok)"));
        Assert.Equal("kinds.Point", _lua.Run("return (pb.type('kinds.Point')):sub(2)"));
    }

    private sealed class DataFiles(ScriptFolders folders) : PbFileAccess(folders)
    {
        protected override byte[] ReadFile(string fullPath) => Folders.ReadAllBytes(fullPath);

        protected override void WriteFile(string fullPath, byte[] bytes) => File.WriteAllBytes(fullPath, bytes);
    }
}
