using System.Security.Cryptography;
using System.Text;
using Assets.Download;
using Engine;

namespace Assets.Tests;

/// <summary>
/// The update path against a hostile host on a raw loopback socket: endless and oversized metadata,
/// replayed older releases, broken signatures, trickled bodies and names the disk cannot hold. An
/// attacker who answers the client's requests may make it refuse an update; it never runs older or
/// other code, fills the disk, hangs, or loses the last good update, in this run or the next.
/// </summary>
public sealed class HostileUpdateHostTests : IDisposable
{
    private const long Ceiling = 64 * 1024;
    private const string List = "versions.json";
    private const string ManifestFile = "game.manifest.json";

    // Small values where the behaviour is the same as with the defaults.
    private static readonly DownloadSettings Small = new()
    {
        MaxUnsizedFileSize = Ceiling,
        MinimumRate = 1024,
        RateWindow = TimeSpan.FromSeconds(2),
        MaxRetries = 0,
    };

    private readonly GameFolder _game = new();
    private readonly HostileHost _host = new();

    public HostileUpdateHostTests()
    {
        Release("return 'installed'", version: 1, installed: true);
    }

    public void Dispose()
    {
        _host.Dispose();
        _game.Dispose();
    }

    public enum Oversized { EndlessList, HugeBadlySignedList, EndlessListSignature }

    [Theory]
    [InlineData(Oversized.EndlessList)]
    [InlineData(Oversized.HugeBadlySignedList)]
    [InlineData(Oversized.EndlessListSignature)]
    public void Oversized_metadata_stops_at_the_ceiling_and_the_last_good_update_stays(Oversized kind)
    {
        UpdateTo(2);
        _host.ServeFolder(Release("return 'v3'", version: 3));
        string name = kind == Oversized.EndlessListSignature ? List + ".sig" : List;
        _host.Hostile[name] = kind == Oversized.HugeBadlySignedList ? _host.Huge(name, 100L * 1024 * 1024) : _host.Endless(name);

        using (var session = Session())
        {
            Assert.Equal("version list", session.Update());
            Assert.Equal("return 'v2'", session.ScriptText());
        }
        // The client hung up near the ceiling: a few socket buffers at most were taken, and no partial file is kept.
        Assert.InRange(_host.Sent.GetValueOrDefault(name), 0, 16 * 1024 * 1024);
        AssertDiskBounded();
        Assert.DoesNotContain(Directory.EnumerateFiles(_game.Downloads, name + "*", SearchOption.AllDirectories), f => new FileInfo(f).Length > Ceiling);
        Assert.Empty(Directory.EnumerateFiles(_game.Downloads, "*" + DownloadPath.PartialSuffix, SearchOption.AllDirectories));
        AssertStartsOn("return 'v2'", 2);
    }

    [Fact]
    public void A_version_list_on_disk_above_the_ceiling_is_refused_before_it_is_read()
    {
        using var session = Session();
        string path = Path.Combine(_game.Root, "big-versions.json");
        File.WriteAllBytes(path, new byte[Ceiling + 1]);
        Assert.False(session.Package.TryReadVersionList(path, out _, out string? error));
        Assert.Contains("more than the " + Ceiling, error);
    }

    public enum Replay { OlderList, UnnumberedListAfterNumbered, ManifestBelowInstalled, ManifestBelowAcceptedUnderNewerList }

    [Theory]
    [InlineData(Replay.OlderList, "return 'v3'", 3)]
    [InlineData(Replay.UnnumberedListAfterNumbered, "return 'v3'", 3)]
    [InlineData(Replay.ManifestBelowInstalled, "return 'installed 2'", 2)]
    [InlineData(Replay.ManifestBelowAcceptedUnderNewerList, "return 'v3'", 3)]
    public void An_older_signed_release_is_refused_as_a_replay_without_a_failure_box(Replay replay, string kept, int keptVersion)
    {
        string old;
        switch (replay)
        {
            case Replay.OlderList:
                old = Release("return 'v2'", version: 2);
                UpdateTo(3);
                break;
            case Replay.UnnumberedListAfterNumbered:
                // Newer content, but a list without a number once a numbered one was accepted.
                old = Release("return 'v4'", version: 4, listNumber: 0);
                UpdateTo(3);
                break;
            case Replay.ManifestBelowInstalled:
                // The application ships version 2; a signed version 1 is served, its list the first one seen.
                old = Release("return 'v1'", version: 1);
                Release("return 'installed 2'", version: 2, installed: true);
                break;
            default:
                old = Release("return 'v2'", version: 2, listNumber: 5);
                UpdateTo(3);
                break;
        }
        _host.ServeFolder(old);

        using (var session = Session())
        {
            Assert.Null(session.Update());
            Assert.Equal(kept, session.ScriptText());
            Assert.Equal(keptVersion, session.Package.ManifestVersion);
            Assert.Single(session.LogsWith(LogType.Warning, "refused as a replay"));
            Assert.Empty(session.LogsWith(LogType.Error, ""));
        }
        AssertDiskBounded();
        AssertStartsOn(kept, keptVersion);
        // Served again on the next start, it is refused again.
        using (var again = Session())
        {
            Assert.Null(again.Update());
            Assert.Equal(kept, again.ScriptText());
        }
    }

    public enum Breakage { GarbageListSignature, MissingListSignature, MissingManifestSignature, TamperedBundle, UnwritableBundleName, DrippedBundle, DrippedList }

    [Theory]
    [InlineData(Breakage.GarbageListSignature, "version list")]
    [InlineData(Breakage.MissingListSignature, "version list")]
    [InlineData(Breakage.MissingManifestSignature, "manifests")]
    [InlineData(Breakage.TamperedBundle, "bundles")]
    [InlineData(Breakage.UnwritableBundleName, "bundles")]
    [InlineData(Breakage.DrippedBundle, "bundles")]
    [InlineData(Breakage.DrippedList, "version list")]
    public void A_broken_update_after_a_good_one_fails_in_its_box_and_the_good_one_stays(Breakage breakage, string failingStep)
    {
        UpdateTo(2);
        string v3 = Release("return 'v3'", version: 3);
        _host.ServeFolder(v3);
        Break(breakage);

        using (var session = Session())
        {
            Assert.Equal(failingStep, session.Update());
            // The scripts of the last good update still load in this run.
            Assert.Equal("return 'v2'", session.ScriptText());
            Assert.Equal(2, session.Package.ManifestVersion);
        }
        AssertDiskBounded();
        if (breakage is Breakage.DrippedBundle or Breakage.DrippedList)
            Assert.InRange(_host.Sent.Values.Max(), 0, 16 * 1024 * 1024);
        AssertStartsOn("return 'v2'", 2);

        // Once the host is mended, the same client takes the update.
        _host.Hostile.Clear();
        _host.ServeFolder(v3);
        using (var mended = Session()) Assert.Null(mended.Update());
        AssertStartsOn("return 'v3'", 3);
    }

    [Fact]
    public void The_log_names_each_downloaded_bundle_and_a_failed_one_with_its_hashes_and_host()
    {
        string v2 = Release("return 'v2'", version: 2);
        _host.ServeFolder(v2);
        BundleInfo lua = LuaBundle();
        byte[] tampered = (byte[])_host.Files[lua.Name].Clone();
        tampered[tampered.Length / 2] ^= 0x20;
        _host.Files[lua.Name] = tampered;
        string host = _host.BaseAddress.Authority;

        using (var session = Session())
        {
            Assert.Equal("bundles", session.Update());
            Assert.Single(session.LogsWith(LogType.Warning, "'" + lua.Name + "'", lua.Hash, FileHash.Sha256Hex(tampered), host));
        }
        _host.ServeFolder(v2);
        using (var session = Session())
        {
            Assert.Null(session.Update());
            Assert.Single(session.LogsWith(LogType.Info, "Downloaded '" + lua.Name + "' (" + lua.Size + " bytes) from " + host));
        }
    }

    [Fact]
    public void An_update_cut_short_while_it_became_current_is_finished_at_the_next_start()
    {
        UpdateTo(2);
        string v3 = Release("return 'v3'", version: 3);
        // What a crash between the moves leaves: v3's bundles and manifest in place, its list still staged.
        string staged = Path.Combine(_game.Downloads, ".staged");
        Directory.CreateDirectory(staged);
        foreach (string file in Directory.GetFiles(v3))
        {
            string name = Path.GetFileName(file);
            File.Copy(file, Path.Combine(name.StartsWith(List, StringComparison.Ordinal) ? staged : _game.Downloads, name), overwrite: true);
        }
        File.WriteAllBytes(Path.Combine(staged, "commit.marker"), []);

        AssertStartsOn("return 'v3'", 3);
        Assert.False(Directory.Exists(staged));
    }

    private void Break(Breakage breakage)
    {
        switch (breakage)
        {
            case Breakage.GarbageListSignature:
                _host.Files[List + ".sig"] = Encoding.ASCII.GetBytes("not a signature at all");
                break;
            case Breakage.MissingListSignature:
                _host.Files.TryRemove(List + ".sig", out _);
                break;
            case Breakage.MissingManifestSignature:
                _host.Files.TryRemove(ManifestFile + ".sig", out _);
                break;
            case Breakage.TamperedBundle:
                BundleInfo lua = LuaBundle();
                _host.Files[lua.Name][_host.Files[lua.Name].Length / 2] ^= 0x20;
                break;
            case Breakage.UnwritableBundleName:
                RenameLuaBundle(new string('b', 300) + ".zip");
                break;
            case Breakage.DrippedBundle:
                string bundle = LuaBundle().Name;
                _host.Hostile[bundle] = _host.Drip(bundle, _host.Files[bundle], TimeSpan.FromSeconds(1));
                break;
            case Breakage.DrippedList:
                _host.Hostile[List] = _host.Drip(List, _host.Files[List], TimeSpan.FromSeconds(1));
                break;
        }
    }

    /// <summary>A correctly signed release whose script bundle has a name no file system holds.</summary>
    private void RenameLuaBundle(string name)
    {
        Manifest m = Manifest.Parse(_host.Files[ManifestFile], "host");
        BundleInfo lua = LuaBundle();
        var renamed = m with
        {
            Bundles = m.Bundles.Select(b => b.Name == lua.Name ? b with { Name = name } : b).ToList(),
            Assets = m.Assets.Select(a => a.Bundle == lua.Name ? a with { Bundle = name } : a).ToList(),
        };
        byte[] manifest = renamed.ToJson();
        _host.Files[name] = _host.Files[lua.Name];
        VersionList list = VersionList.Parse(_host.Files[List], "host");
        byte[] versions = (list with
        {
            Versions = [list.Versions[0] with { Size = manifest.Length, Hash = FileHash.Sha256Hex(manifest) }],
        }).ToJson();
        using ECDsa key = Bundler.SigningKeys.Import(_game.PrivateKeyPem);
        _host.Files[ManifestFile] = manifest;
        _host.Files[ManifestFile + ".sig"] = Encoding.ASCII.GetBytes(FileSignature.Sign(manifest, key));
        _host.Files[List] = versions;
        _host.Files[List + ".sig"] = Encoding.ASCII.GetBytes(FileSignature.Sign(versions, key));
    }

    private BundleInfo LuaBundle() =>
        Manifest.Parse(_host.Files[ManifestFile], "host").Bundles.Single(b => b.Folder == "Assets/Art/_Lua");

    /// <summary>Builds a release of the game and returns its update-host folder (or, for an installed one, replaces the installed copy).</summary>
    private string Release(string script, int version, long? listNumber = null, bool installed = false)
    {
        _game.Add("Assets/Art/_Lua/Main.lua", script);
        string host = Path.Combine(_game.Root, "host-" + version + "-" + (listNumber ?? version));
        _game.Build(installed: installed ? null : Path.Combine(_game.Root, "unused-installed"), host: host, version: version, listNumber: listNumber);
        return Path.Combine(host, "linux");
    }

    /// <summary>A good update to release <paramref name="version"/>, served plainly.</summary>
    private void UpdateTo(int version)
    {
        _host.Hostile.Clear();
        _host.ServeFolder(Release("return 'v" + version + "'", version));
        using var session = Session();
        Assert.Null(session.Update());
        Assert.Equal("return 'v" + version + "'", session.ScriptText());
    }

    private UpdateSession Session() => new(_game, _host.BaseAddress, Small);

    /// <summary>A new start, before any update: the newest good version is what loads.</summary>
    private void AssertStartsOn(string script, int version)
    {
        using var next = Session();
        Assert.Equal(script, next.ScriptText());
        Assert.Equal(version, next.Package.ManifestVersion);
    }

    /// <summary>What was written is what the good releases hold, and never more than a partial file's ceiling besides.</summary>
    private void AssertDiskBounded()
    {
        long written = Directory.EnumerateFiles(_game.Downloads, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        long served = Directory.EnumerateDirectories(_game.Root, "host-*").SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories)).Sum(f => new FileInfo(f).Length);
        Assert.InRange(written, 0, served + Ceiling + 64 * 1024);
    }
}
