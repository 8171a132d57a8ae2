using System.Security.Cryptography;
using System.Text;
using Assets.Download;
using Assets.Tests.Download;
using Engine;

namespace Assets.Tests;

/// <summary>
/// The update flow against an update host on loopback: version list, changed manifests, bundles. A
/// tampered file is refused and what loads is the installed content.
/// </summary>
public sealed class UpdateFlowTests : IDisposable

{
    private const string Script = "Assets/Art/_Lua/Main.lua";

    private readonly GameFolder _game = new();
    private readonly FileServer _server = FileServer.Start();

    public UpdateFlowTests()
    {
        _game.Add("Assets/Art/_Lua/Main.lua", "return 'installed'")
            .Add("Assets/Art/UI/red.png", TestMedia.Png(2, 2, Color.Red));
        _game.Build(host: Path.Combine(_game.Root, "unused-host"));
        _game.Add("Assets/Art/_Lua/Main.lua", "return 'updated'");
        _game.Build(installed: Path.Combine(_game.Root, "unused-installed"), version: 2);
        foreach (string file in Directory.GetFiles(_game.HostPlatform))
            _server.Files[Path.GetFileName(file)] = File.ReadAllBytes(file);
    }

    public enum Tamper { None, VersionList, Manifest, Bundle, OtherKey }

    [Theory]
    [InlineData(Tamper.None, "return 'updated'", null)]
    [InlineData(Tamper.VersionList, "return 'installed'", "version list")]
    [InlineData(Tamper.OtherKey, "return 'installed'", "version list")]
    [InlineData(Tamper.Manifest, "return 'installed'", "manifests")]
    [InlineData(Tamper.Bundle, "return 'installed'", "bundles")]
    public void A_tampered_file_on_the_update_host_is_refused_and_the_installed_content_loads(Tamper tamper, string expected, string? failingStep)
    {
        Apply(tamper);
        using (var session = new UpdateSession(_game, _server.BaseAddress))
        {
            string? failed = session.Update();
            Assert.Equal(failingStep, failed);
            // Nothing tampered loads, and a manifest whose bundle did not arrive never becomes current.
            Assert.Equal(expected, session.ScriptText());
        }
        // The next start reads what the last one left behind.
        using (var next = new UpdateSession(_game, _server.BaseAddress))
        {
            Assert.Equal(expected, next.ScriptText());
            Assert.Equal(failingStep is null ? 2 : 1, next.Package.ManifestVersion);
        }
    }

    [Fact]
    public void A_failed_bundle_download_retried_completes_and_the_completion_callback_ran_once()
    {
        BundleInfo changed = ChangedBundle();
        _server.Faults[changed.Name] = new Fault { Status = 500, Times = 100 };
        using var session = new UpdateSession(_game, _server.BaseAddress);
        Assert.Equal("bundles", session.Update());
        PackageDownload bundles = session.LastBundleDownload!;
        Assert.Equal(DownloadStatus.Failed, bundles.Status);
        Assert.Contains(changed.Name, bundles.FailedFiles);

        _server.Faults.Clear();
        Assert.True(bundles.RetryFailed());
        session.Pump(() => bundles.IsDone);
        Assert.Equal(DownloadStatus.Success, bundles.Status);
        Assert.Equal(1, session.BundleCompletions);
        Assert.Equal("return 'updated'", session.ScriptText());
    }

    [Fact]
    public void A_newer_installed_version_wins_over_an_older_download()
    {
        using (var session = new UpdateSession(_game, _server.BaseAddress)) Assert.Null(session.Update());
        // The application itself is updated with version 3.
        _game.Add("Assets/Art/_Lua/Main.lua", "return 'reinstalled'");
        _game.Build(host: Path.Combine(_game.Root, "unused-host"), version: 3);
        using var next = new UpdateSession(_game, _server.BaseAddress);
        Assert.Equal(3, next.Package.ManifestVersion);
        Assert.Equal("return 'reinstalled'", next.ScriptText());
    }

    [Fact]
    public void Without_a_public_key_nothing_downloaded_is_used()
    {
        using (var session = new UpdateSession(_game, _server.BaseAddress)) Assert.Null(session.Update());
        using var engine = new HeadlessEngine();
        var package = new AssetPackage(new AssetPackageSettings { InstalledPath = _game.Installed, DownloadPath = _game.Downloads });
        package.Initialize(VerifyMode.Hash);
        Assert.Equal(1, package.ManifestVersion);
        Assert.Contains(engine.Logs, l => l.Message.Contains("no update signing key is set"));
        package.Dispose();
    }

    [Fact]
    public void Nothing_to_fetch_when_the_host_serves_what_is_installed()
    {
        _server.Files.Clear();
        foreach (string file in Directory.GetFiles(_game.Installed))
            _server.Files[Path.GetFileName(file)] = File.ReadAllBytes(file);
        using (var session = new UpdateSession(_game, _server.BaseAddress))
        {
            Assert.Null(session.Update());
            Assert.Equal(0, session.ChangedVersions);   // the installed manifest is the host's: nothing is fetched
            Assert.Equal(0, session.BytesToFetch);
            Assert.Equal(1, session.Package.ManifestVersion);
        }
        using var next = new UpdateSession(_game, _server.BaseAddress);
        Assert.Null(next.Update());
        Assert.Equal(0, next.ChangedVersions);
    }

    [Fact]
    public void An_edit_taken_back_on_the_host_brings_the_installed_content_back()
    {
        // As the development host does: one manifest version, a list number that rises with each build.
        using var game = new GameFolder();
        game.Add(Script, "return 'shipped'").Add("Assets/Art/UI/red.png", TestMedia.Png(2, 2, Color.Red));
        game.Build(host: Path.Combine(game.Root, "unused-host"), listNumber: 1);
        using var server = FileServer.Start();
        void Serve(string script, long number)
        {
            game.Add(Script, script);
            string host = Path.Combine(game.Root, "host-" + number);
            game.Build(installed: Path.Combine(game.Root, "unused-installed"), host: host, listNumber: number);
            server.Files.Clear();
            foreach (string file in Directory.GetFiles(Path.Combine(host, "linux"))) server.Files[Path.GetFileName(file)] = File.ReadAllBytes(file);
        }

        Serve("return 'edited'", 2);
        using (var session = new UpdateSession(game, server.BaseAddress)) Assert.Null(session.Update());
        Serve("return 'shipped'", 3);
        using (var session = new UpdateSession(game, server.BaseAddress))
        {
            Assert.Equal("return 'edited'", session.ScriptText());
            Assert.Null(session.Update());
            Assert.Equal(1, session.ChangedVersions);
            Assert.Equal(0, session.BytesToFetch);   // the installed bundles hold it
        }
        using (var next = new UpdateSession(game, server.BaseAddress))
        {
            Assert.Equal("return 'shipped'", next.ScriptText());
            // The host unchanged: nothing more to fetch.
            Assert.Null(next.Update());
            Assert.Equal(0, next.ChangedVersions);
        }
    }

    private BundleInfo ChangedBundle()
    {
        Manifest m = Manifest.Parse(_server.Files["game.manifest.json"], "host");
        return m.Bundles.Single(b => b.Folder == "Assets/Art/_Lua");
    }

    private void Apply(Tamper tamper)
    {
        switch (tamper)
        {
            case Tamper.VersionList:
                _server.Files["versions.json"] = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(_server.Files["versions.json"]).Replace("\"game\"", "\"gamf\""));
                break;
            case Tamper.Manifest:
                _server.Files["game.manifest.json"] = Flip(_server.Files["game.manifest.json"]);
                break;
            case Tamper.Bundle:
                string name = ChangedBundle().Name;
                _server.Files[name] = Flip(_server.Files[name]);
                break;
            case Tamper.OtherKey:
                using (ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    _server.Files["versions.json.sig"] = Encoding.ASCII.GetBytes(FileSignature.Sign(_server.Files["versions.json"], other));
                }
                break;
        }
    }

    private static byte[] Flip(byte[] bytes)
    {
        byte[] copy = (byte[])bytes.Clone();
        copy[copy.Length / 2] ^= 0x20;
        return copy;
    }

    public void Dispose()
    {
        _server.Dispose();
        _game.Dispose();
    }
}
