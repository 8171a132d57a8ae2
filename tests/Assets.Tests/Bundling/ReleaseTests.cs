using System.Text;
using Assets.Download;
using Assets.Tests.Download;
using Bundler;
using Engine;

namespace Assets.Tests;

/// <summary>Releases into a release folder: what each publishes and reports, refusals, rollbacks, and a client that follows them.</summary>
public sealed class ReleaseTests : IDisposable
{
    private const string Script = "Assets/Art/_Lua/Main.lua";

    private readonly GameFolder _game = new();

    public ReleaseTests()
    {
        _game.Add(Script, "return 'one'")
            .Add("Assets/Art/_Lua/Util.lua", "return {}")
            .Add("Assets/Art/UI/bg.png", TestMedia.Png(4, 4, Color.Blue));
    }

    private string ReleaseFolder => Path.Combine(_game.Root, "release");
    private string Served => GameRelease.ServedFolder(ReleaseFolder, "linux");

    private ReleaseSettings Settings(long? number = null) => new() { ReleaseFolder = ReleaseFolder, Platform = "linux", SigningKeyPem = _game.PrivateKeyPem, Number = number };

    private ReleaseResult Publish(long? number = null) => GameRelease.Publish(Settings(number), _game.Game);

    private Dictionary<string, byte[]> ServedFiles() => Directory.GetFiles(Served).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void A_one_script_change_reports_that_file_its_bundle_and_the_download_and_keeps_the_last_release_whole()
    {
        ReleaseResult first = Publish(10);
        Assert.Null(first.Report.PreviousNumber);
        Assert.Equal(first.Manifest.Assets.Select(a => a.Path).Order(StringComparer.Ordinal), first.Report.Added);
        Assert.Equal(first.Manifest.Bundles.Count, first.Report.NewBundles.Count);
        Dictionary<string, byte[]> before = ServedFiles();

        _game.Add(Script, "return 'two'");
        ReleaseResult second = Publish();

        ReleaseReport report = second.Report;
        Assert.Equal((10L, 2), (report.PreviousNumber!.Value, report.ManifestVersion));
        Assert.True(report.Number > 10);
        Assert.Equal([Script], report.Changed);
        Assert.Empty(report.Added);
        Assert.Empty(report.Removed);
        BundleInfo lua = Assert.Single(report.NewBundles);
        Assert.Equal("Assets/Art/_Lua", lua.Folder);
        long manifestSize = new FileInfo(Path.Combine(Served, second.Versions.Versions[0].File)).Length;
        Assert.Equal(manifestSize + lua.Size, report.DownloadSize);
        Assert.Contains("changed " + Script, report.ToString());
        Assert.Contains("Download for a player on release 10: " + report.DownloadSize + " bytes", report.ToString());

        // Everything the first release served is still served, byte for byte, except its version list:
        // a player who read the old list a moment ago still finds its manifest and bundles.
        Dictionary<string, byte[]> after = ServedFiles();
        foreach ((string name, byte[] bytes) in before)
        {
            if (name.StartsWith(VersionList.FileName, StringComparison.Ordinal)) continue;
            Assert.True(after[name].AsSpan().SequenceEqual(bytes), name + " changed");
        }
        VersionList list = VersionList.Parse(after[VersionList.FileName], "served");
        Assert.Equal(report.Number, list.Number);
        using var key = FileSignature.PublicKeyFromPem(_game.PublicKeyPem);
        Assert.True(FileSignature.Verify(after[VersionList.FileName], Encoding.ASCII.GetString(after[VersionList.FileName + ".sig"]), key));
        Assert.Equal([10, report.Number], GameRelease.Releases(ReleaseFolder, "linux"));
        Assert.Equal(report.ToString(), File.ReadAllText(Path.Combine(GameRelease.HistoryOf(ReleaseFolder, "linux"), report.Number + ".report.txt")));
    }

    [Theory]
    [InlineData(100L)]
    [InlineData(99L)]
    [InlineData(0L)]
    public void A_release_not_numbered_above_the_last_is_refused_and_changes_nothing(long number)
    {
        Publish(100);
        _game.Add(Script, "return 'two'");
        Dictionary<string, byte[]> before = ServedFiles();

        var ex = Assert.Throws<BundlerException>(() => Publish(number));
        Assert.Equal("Failed to publish release " + number + ": the last release in '" + Served + "' is 100, and a release must number above it (players refuse an older one as a replay).", ex.Message);
        Assert.Equal(before.Keys.Order(), ServedFiles().Keys.Order());
        Assert.All(ServedFiles(), f => Assert.True(f.Value.AsSpan().SequenceEqual(before[f.Key])));
        Assert.Equal([100L], GameRelease.Releases(ReleaseFolder, "linux"));
    }

    [Fact]
    public void A_rollback_is_a_newer_release_of_the_older_content_and_a_client_on_the_bad_release_takes_it()
    {
        ReleaseResult good = Publish(1);
        GameRelease.Install(ReleaseFolder, "linux", _game.Installed, _game.PublicKeyPem);
        _game.Add(Script, "return 'bad'").Add("Assets/Art/_Lua/New.lua", "return 1");
        Publish(2);
        using FileServer server = FileServer.Start();
        void Serve()
        {
            server.Files.Clear();
            foreach ((string name, byte[] bytes) in ServedFiles()) server.Files[name] = bytes;
        }

        Serve();
        using (var session = new UpdateSession(_game, server.BaseAddress))
        {
            Assert.Null(session.Update());
            Assert.Equal("return 'bad'", session.ScriptText());
        }

        HashSet<string> servedBefore = ServedFiles().Keys.ToHashSet();
        ReleaseResult rollback = GameRelease.Rollback(Settings(), 1);
        Assert.True(rollback.Versions.Number > 2);
        Assert.Equal(3, rollback.Manifest.Version);
        Assert.Equal([Script], rollback.Report.Changed);
        Assert.Equal(["Assets/Art/_Lua/New.lua"], rollback.Report.Removed);
        // A player on the bad release fetches the good release's script bundle again; it was never taken
        // off the server, so the rollback added nothing but a manifest and the list.
        Assert.Equal(good.Manifest.Bundles.Single(b => b.Folder == "Assets/Art/_Lua"), Assert.Single(rollback.Report.NewBundles));
        Assert.Equal(["game.3.manifest.json", "game.3.manifest.json.sig"], ServedFiles().Keys.Except(servedBefore).Order(StringComparer.Ordinal));
        Assert.Equal(good.Manifest.Bundles, rollback.Manifest.Bundles);

        Serve();
        using (var session = new UpdateSession(_game, server.BaseAddress))
        {
            Assert.Null(session.Update());
            Assert.Equal("return 'one'", session.ScriptText());
        }
        // A release that is not in the history is named as such.
        var ex = Assert.Throws<BundlerException>(() => GameRelease.Rollback(Settings(), 7));
        Assert.StartsWith("Failed to roll back to release 7: '", ex.Message);
        Assert.EndsWith("' is not there (the releases are 1, 2, " + rollback.Versions.Number + ").", ex.Message);
    }

    public void Dispose() => _game.Dispose();
}
