using System.Text.RegularExpressions;
using Client.Tests.Boot;
using DevHosts.Config;

namespace Client.Tests.Shipping;

/// <summary>
/// The client's whole flow against content a real static web server (nginx) serves: the configuration host's
/// server list and sensitive words as files, and the update host's content as the bundler's release wrote it.
/// </summary>
public sealed class StaticHostTests : IDisposable
{
    // The caching a CDN needs, as docs/shipping.md gives it: bundles and manifests never change, the list does.
    private const string Locations = """
                location ^~ /update/history/ { return 404; }
                location ~ \.(bundle|manifest\.json|manifest\.json\.sig)$ { add_header Cache-Control "public, max-age=31536000, immutable"; }
                location ~ /versions\.json(\.sig)?$ { add_header Cache-Control "public, max-age=60"; }
        """;

    private readonly string _prefix = Path.Combine(Path.GetTempPath(), "nginx-tests-" + Guid.NewGuid().ToString("N"));
    private Nginx? _nginx;
    private CuttingProxy? _proxy;

    [NginxFact]
    public void A_release_served_by_nginx_is_fetched_a_bundle_cut_off_midway_resumes_with_a_range_and_the_new_script_runs()
    {
        string bundle = "";
        string report = "";
        using var client = new BootedClient(
            installed: game => game.Add(BootedClient.InitScript, """function Start() print("GAME START " .. Provider.Ver) end""" + Noise(1)),
            outsideHosts: c =>
            {
                string root = Path.Combine(c.Game.Root, "www");
                Write(Path.Combine(root, "ServerPathJson", BuildKeys.Channel + ".txt"), ConfigurationHost.ServerListFor(PlatformStr.adr, c.Hosts.GameServerAddress));
                Write(Path.Combine(root, BuildKeys.SubChannel, GlobalDefine.SensitiveWord), """[{"id":1,"word":"坏词"}]""");
                string key = Path.Combine(c.Game.Root, "signing-key.pem");
                File.WriteAllText(key, c.Game.PrivateKeyPem);
                string release = Path.Combine(root, "update");

                // The build players have installs release 1; release 2 changes one script.
                BundlerCommand.Succeed("release", "--game", c.Game.Game, "--platform", "linux", "--out", release, "--key", key, "--number", "1", "--installed", c.Game.Installed);
                c.Game.Add(BootedClient.InitScript, """function Start() print("GAME START updated " .. Provider.Ver) end""" + Noise(2));
                report = BundlerCommand.Succeed("release", "--game", c.Game.Game, "--platform", "linux", "--out", release, "--key", key, "--number", "2");
                bundle = Regex.Match(report, @"^  ([0-9a-f]{64}\.bundle) \(", RegexOptions.Multiline).Groups[1].Value;

                _nginx = Nginx.Start(root, _prefix, Locations);
                _proxy = new CuttingProxy(_nginx.Port, "/" + bundle, cutAfter: 40_000);
                return (_nginx.BaseAddress, "http://127.0.0.1:" + _proxy.Port + "/update/linux/");
            });

        Assert.Contains("Files: 1 changed, 0 added, 0 removed.\n  changed " + BootedClient.InitScript + "\nBundles: 1 new of ", report);
        client.Boot();
        client.RunUntilStarted();

        // The server list and the sensitive words came from nginx, then the version check and the one new bundle.
        Assert.Contains("初始化服务器完成....... 2," + client.Hosts.GameServerAddress + ",True,4", client.Lines);
        Assert.Equal("坏词", Assert.Single(GlobalDefine.sensitiveList!).word);
        Assert.Contains(client.Lines, l => l.StartsWith("------ downloadSize : ", StringComparison.Ordinal) && l.EndsWith("  #_change : 1", StringComparison.Ordinal));
        Assert.Contains("GAME START updated Ver.1.0.0.2", client.Lines);
        Assert.Empty(client.Errors);

        // The bundle's first answer was cut after 40,000 bytes; the retry asked for the rest only, and nginx
        // answered it with 206.
        string served = Path.Combine(client.Game.Root, "www", "update", "linux", bundle);
        long size = new FileInfo(served).Length;
        Assert.True(size > 80_000, "the bundle is " + size + " bytes, too small to cut in the middle");
        var requests = _proxy!.Requests.Where(r => r.Path.EndsWith("/" + bundle, StringComparison.Ordinal)).ToList();
        Assert.Equal(2, requests.Count);
        Assert.Null(requests[0].Range);
        Match range = Regex.Match(requests[1].Range ?? "", @"^bytes=(\d+)-$");
        Assert.True(range.Success, "the retry's Range header: " + requests[1].Range);
        long from = long.Parse(range.Groups[1].Value);
        Assert.InRange(from, 1, 40_000);
        Assert.Contains(_nginx!.AccessLog, l => l == "GET /update/linux/" + bundle + " 206 \"bytes=" + from + "-\" " + (size - from));
        Assert.Contains(client.Lines, l => l.StartsWith("Downloaded '" + bundle + "' (" + size + " bytes) from 127.0.0.1:" + _proxy.Port + "; its size and SHA-256 verified.", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(served), File.ReadAllBytes(Path.Combine(client.Game.Downloads, bundle)));
    }

    /// <summary>A Lua comment of random hex: it makes the script's bundle large enough to cut in the middle.</summary>
    private static string Noise(int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[150_000];
        random.NextBytes(bytes);
        return "\n-- " + Convert.ToHexString(bytes) + "\n";
    }

    private static void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        _proxy?.Dispose();
        _nginx?.Dispose();
        try { Directory.Delete(_prefix, recursive: true); } catch (IOException) { }
    }
}
