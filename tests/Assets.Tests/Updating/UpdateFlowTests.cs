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
        using (var session = new Session(_game, _server))
        {
            string? failed = session.Update();
            Assert.Equal(failingStep, failed);
            // A missing bundle leaves its asset unloadable in this run (the update screen offers a retry); nothing tampered loads.
            string? now = failingStep switch { null => "return 'updated'", "bundles" => null, _ => "return 'installed'" };
            Assert.Equal(now, session.ScriptText());
        }
        // The next start reads what the last one left behind.
        using (var next = new Session(_game, _server))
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
        using var session = new Session(_game, _server);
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
        using (var session = new Session(_game, _server)) Assert.Null(session.Update());
        // The application itself is updated with version 3.
        _game.Add("Assets/Art/_Lua/Main.lua", "return 'reinstalled'");
        _game.Build(host: Path.Combine(_game.Root, "unused-host"), version: 3);
        using var next = new Session(_game, _server);
        Assert.Equal(3, next.Package.ManifestVersion);
        Assert.Equal("return 'reinstalled'", next.ScriptText());
    }

    [Fact]
    public void Without_a_public_key_nothing_downloaded_is_used()
    {
        using (var session = new Session(_game, _server)) Assert.Null(session.Update());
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
        using (var session = new Session(_game, _server))
        {
            Assert.Null(session.Update());
            Assert.Equal(1, session.ChangedVersions);   // not downloaded yet, though the same as installed
            Assert.Equal(0, session.BytesToFetch);
            Assert.Equal(1, session.Package.ManifestVersion);
        }
        using var next = new Session(_game, _server);
        Assert.Null(next.Update());
        Assert.Equal(0, next.ChangedVersions);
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

    /// <summary>One run of the client: an engine, the package, and the update steps as the update screen drives them.</summary>
    private sealed class Session : IDisposable
    {
        private readonly HeadlessEngine _engine;

        public Session(GameFolder game, FileServer server)
        {
            Package = new AssetPackage(new AssetPackageSettings
            {
                InstalledPath = game.Installed,
                DownloadPath = game.Downloads,
                PublicKeyPem = game.PublicKeyPem,
                UpdateHostUrl = server.BaseAddress.ToString(),
            });
            _engine = new HeadlessEngine(assets: Package);
            Assert.Equal(OperationStatus.Success, Package.Initialize(VerifyMode.Size).Status);
        }

        public AssetPackage Package { get; }
        public int ChangedVersions { get; private set; }
        public long BytesToFetch { get; private set; }
        public PackageDownload? LastBundleDownload { get; private set; }
        public int BundleCompletions { get; private set; }

        /// <summary>The name of the step that failed, or null.</summary>
        public string? Update()
        {
            PackageDownload list = Package.DownloadVersionList();
            Pump(() => list.IsDone);
            if (list.Status != DownloadStatus.Success) return "version list";
            if (!Package.TryReadVersionList(Package.GetDownloadPath(VersionList.FileName)!, out VersionList? versions, out string? error))
                return "version list: " + error;

            List<VersionEntry> changes = versions!.Versions.Where(e => !Package.Exists(e)).ToList();
            ChangedVersions = changes.Count;
            if (changes.Count > 0)
            {
                PackageDownload manifests = Package.CreateVersionDownload(changes);
                manifests.Completed += _ =>
                {
                    foreach (VersionEntry e in changes)
                        if (Package.IsChanged(e) && Package.Exists(e)) Package.LoadDownloadedVersion(e);
                };
                manifests.Start();
                Pump(() => manifests.IsDone);
                if (manifests.Status != DownloadStatus.Success) return "manifests";
            }

            DownloadSizeQuery query = Package.QueryDownloadSize();
            Pump(() => query.IsDone);
            BytesToFetch = query.DownloadSize;
            if (query.DownloadSize == 0) return null;
            PackageDownload bundles = query.CreateDownload();
            LastBundleDownload = bundles;
            bundles.Completed += _ => BundleCompletions++;
            bundles.Start();
            Pump(() => bundles.IsDone);
            return bundles.Status == DownloadStatus.Success ? null : "bundles";
        }

        public string? ScriptText()
        {
            AssetHandle? handle = Package.Load<TextAsset>(Script);
            try { return handle?.AssetAs<TextAsset>()?.Text; }
            finally { handle?.Release(); }
        }

        public void Pump(Func<bool> done)
        {
            DateTime deadline = DateTime.UtcNow.AddSeconds(30);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("The step did not finish within 30 s.");
                _engine.Step();
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            Package.Dispose();
            _engine.Dispose();
        }
    }
}
