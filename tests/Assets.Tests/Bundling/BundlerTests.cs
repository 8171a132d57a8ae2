using Bundler;
using Engine;

namespace Assets.Tests;

public sealed class BundlerTests : IDisposable
{
    private readonly GameFolder _game = new();

    public BundlerTests()
    {
        _game.Add("Assets/Art/_Lua/Main.lua", "print('main')")
            .Add("Assets/Art/_Lua/Util.lua", "return {}")
            .Add("Assets/Art/UI/bg.png", TestMedia.Png(4, 4, Color.Blue))
            .Add("Assets/Sounds/click.wav", TestMedia.Wav([1, 2, 3], 1, 8000))
            .Add("proto/game.proto", "syntax = \"proto3\"; package game; message Ping { int32 n = 1; }");
    }

    [Fact]
    public void The_same_input_gives_byte_identical_output()
    {
        _game.Build();
        Dictionary<string, byte[]> first = Read(_game.HostPlatform);
        Dictionary<string, byte[]> installedFirst = Read(_game.Installed);
        // Newer modification times must not matter.
        foreach (string f in Directory.GetFiles(_game.Game, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(1));
        _game.Build();
        Dictionary<string, byte[]> second = Read(_game.HostPlatform);

        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach ((string name, byte[] bytes) in first) Assert.True(bytes.AsSpan().SequenceEqual(second[name]), name + " differs");

        // A build into a fresh folder has the same files; only the signatures (ECDSA is randomised) differ.
        string elsewhere = Path.Combine(_game.Root, "elsewhere");
        _game.Build(host: elsewhere);
        Dictionary<string, byte[]> fresh = Read(Path.Combine(elsewhere, "linux"));
        foreach ((string name, byte[] bytes) in first)
            if (!name.EndsWith(".sig", StringComparison.Ordinal)) Assert.True(bytes.AsSpan().SequenceEqual(fresh[name]), name + " differs in a fresh folder");
        // The installed copy is the same set of files, plus the public key.
        Assert.Equal(first.Keys.Append(GameBundler.PublicKeyFile).Order(), installedFirst.Keys.Order());
    }

    [Fact]
    public void A_changed_asset_changes_only_its_bundle()
    {
        BuildResult before = _game.Build();
        _game.Add("Assets/Art/_Lua/Util.lua", "return { changed = true }");
        BuildResult after = _game.Build();

        var oldByFolder = before.Manifest.Bundles.ToDictionary(b => b.Folder);
        var newByFolder = after.Manifest.Bundles.ToDictionary(b => b.Folder);
        Assert.Equal(oldByFolder.Keys.Order(), newByFolder.Keys.Order());
        foreach (string folder in oldByFolder.Keys)
        {
            bool changed = oldByFolder[folder].Hash != newByFolder[folder].Hash;
            Assert.Equal(folder == "Assets/Art/_Lua", changed);
        }
        Assert.NotEqual(before.Versions.Versions[0].Hash, after.Versions.Versions[0].Hash);
        // The old bundle is gone from the output, the new one is named by its hash.
        BundleInfo lua = newByFolder["Assets/Art/_Lua"];
        Assert.Equal(lua.Hash, Assets.Download.FileHash.Sha256Hex(Path.Combine(_game.HostPlatform, lua.Name)));
        Assert.False(File.Exists(Path.Combine(_game.HostPlatform, oldByFolder["Assets/Art/_Lua"].Name)));
    }

    [Fact]
    public void The_output_lists_every_asset_with_its_kind_and_is_signed()
    {
        BuildResult result = _game.Build();
        Assert.Equal(
            ["Assets/Art/UI/bg.png", "Assets/Art/_Lua/Main.lua", "Assets/Art/_Lua/Util.lua", "Assets/Proto/game.pb", "Assets/Sounds/click.wav"],
            result.Manifest.Assets.Select(a => a.Path));
        Assert.Equal(["texture", "text", "text", "descriptors", "audio"], result.Manifest.Assets.Select(a => a.Kind));

        using var key = FileSignature.PublicKeyFromPem(_game.PublicKeyPem);
        foreach (string file in new[] { "versions.json", "game.manifest.json" })
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(_game.HostPlatform, file));
            Assert.True(FileSignature.Verify(bytes, File.ReadAllText(Path.Combine(_game.HostPlatform, file + ".sig")), key), file);
            bytes[10] ^= 1;
            Assert.False(FileSignature.Verify(bytes, File.ReadAllText(Path.Combine(_game.HostPlatform, file + ".sig")), key), file);
        }
        VersionEntry entry = VersionList.Parse(File.ReadAllBytes(Path.Combine(_game.HostPlatform, "versions.json")), "v").Versions.Single();
        Assert.Equal(("game", "game.manifest.json"), (entry.Name, entry.File));
        Assert.Equal(entry.Hash, Assets.Download.FileHash.Sha256Hex(Path.Combine(_game.HostPlatform, entry.File)));
    }

    [Theory]
    [InlineData("Assets/Art/UI/design.psd", "x", "Unknown asset kind for", "design.psd")]
    [InlineData("proto/bad.proto", "syntax = \"proto3\"; message { broken", "Cannot compile", "bad.proto")]
    [InlineData("Assets/Art/UI/BG.png", "x", "Two assets have the path", "BG.png")]
    [InlineData("Assets/Proto/game.pb", "x", "Two assets have the path 'Assets/Proto/game.pb'", "game.proto")]
    public void Bad_input_is_an_error_naming_the_file_and_writes_nothing(string file, string content, string message, string names)
    {
        _game.Add(file, content);
        var ex = Assert.Throws<BundlerException>(() => _game.Build());
        Assert.Contains(message, ex.Message);
        Assert.Contains(names, ex.Message);
        Assert.False(Directory.Exists(_game.Installed));
        Assert.False(Directory.Exists(_game.Host));
    }

    [Fact]
    public void A_missing_signing_key_is_made_once_and_kept_private()
    {
        string path = Path.Combine(_game.Root, "keys", "dev.pem");
        string first = SigningKeys.LoadOrCreate(path);
        string second = SigningKeys.LoadOrCreate(path);
        Assert.Equal(first, second);
        Assert.Contains("PRIVATE KEY", first);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Throws<BundlerException>(() => SigningKeys.Import("not a key"));
    }

    private static Dictionary<string, byte[]> Read(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    public void Dispose() => _game.Dispose();
}
