using Engine;

namespace Client.Tests.Script;

/// <summary>The scripts' pb.io reaches the persistent data folder and nothing outside it.</summary>
public sealed class ScriptFileAccessTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_write_and_read_files_in_the_persistent_folder()
    {
        var state = _host.Init("");
        Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, "Saves"));

        Assert.Equal(true, _host.Eval(state, "return require('pb.io').dump('Saves/slot1.bin', 'hp', '\\0\\1')"));
        Assert.Equal(new byte[] { (byte)'h', (byte)'p', 0, 1 }, File.ReadAllBytes(Path.Combine(Application.PersistentDataPath, "Saves", "slot1.bin")));
        Assert.Equal("hp\0\u0001", _host.Eval(state, "return require('pb.io').read('Saves/slot1.bin')"));
    }

    [Fact]
    public void A_path_leaving_the_persistent_folder_is_refused()
    {
        var state = _host.Init("");
        string outside = Path.Combine(Path.GetDirectoryName(Application.PersistentDataPath)!, "escape.txt");

        object? message = _host.Eval(state, "local ok, e = pcall(require('pb.io').dump, '../escape.txt', 'x') return e");

        // Called through pcall, the function goes by its module path, as Lua names it.
        Assert.Equal("bad argument #1 to 'pb.io.dump' (path '../escape.txt' leaves the data folder)", message);
        Assert.False(File.Exists(outside));
    }
}
