using System.Net;
using System.Net.Sockets;
using Engine;

namespace Client.Tests.Boot;

public class BootFlowTests
{
    private const string StartScript = """
        function Start() print("GAME START " .. Provider.Ver) end
        """;

    private static void InstallStart(Assets.Tests.GameFolder game) => game.Add(BootedClient.InitScript, StartScript);

    [Fact]
    public void Boot_runs_every_step_in_order_and_reaches_Start()
    {
        using var client = new BootedClient(InstallStart);
        client.Boot();
        client.RunUntilStarted();

        string[] expected =
        [
            "----- Develop False || isEditor False",
            "----- cur Platform ... Android",
            "InitServer()  获取CDN 请求服务器 ......" + GlobalDefine.serverPath,
            "初始化服务器完成....... 2," + client.Hosts.GameServerAddress + ",True,4",
            "init velloran sdk",
            // A fresh install whose host serves what it ships with fetches nothing but the version list.
            "------ downloadSize : 0  #_change : 0",
            "--------------------GameSceneManager Init",
            "--------------->Release Mode, Load Lua By AssetBundle",
            "--------------- Lua 加载完成",
            "GAME START Ver.1.0.0.1",
        ];
        var lines = client.Lines.ToList();
        int at = -1;
        foreach (string line in expected)
        {
            int next = lines.FindIndex(at + 1, l => l == line);
            Assert.True(next > at, "missing or out of order: " + line + "\nLog:\n" + string.Join("\n", lines));
            at = next;
        }

        // The runtime's six visible steps, after the code assets.
        var steps = client.Progress.SkipWhile(p => p.Value != 1 || p.Time != -1).Skip(1).Select(p => p.Value).ToArray();
        Assert.Equal([0f, 0.2f, 0.5f, 0.7f, 0.9f, 1f], steps);
        Assert.All(client.Progress, p => Assert.Equal("正在加载所需资源", p.Text));
        Assert.Equal("1", Provider.ResVer);
        Assert.Equal("坏词", Assert.Single(GlobalDefine.sensitiveList!).word);
    }

    [Fact]
    public void A_changed_script_on_the_update_host_is_downloaded_and_is_the_code_that_runs()
    {
        using var client = new BootedClient(InstallStart,
            update: game => game.Add(BootedClient.InitScript, """function Start() print("GAME START updated " .. Provider.Ver) end"""));
        client.Boot();
        client.RunUntilStarted();
        Assert.Contains("GAME START updated Ver.1.0.0.2", client.Lines);
        Assert.Equal("2", Provider.ResVer);
    }

    [Fact]
    public void A_tampered_bundle_on_the_update_host_is_refused_and_the_installed_scripts_run()
    {
        using var client = new BootedClient(InstallStart,
            update: game => game.Add(BootedClient.InitScript, """function Start() print("GAME START tampered") end"""));
        // Someone replaces the code bundle's bytes on the host; the signed manifest still names the real hash.
        Assets.BundleInfo code = client.Served.Manifest.Bundles.First(b => client.Served.Manifest.Assets.Any(a => a.Bundle == b.Name && a.Path == BootedClient.InitScript));
        string bundle = Path.Combine(client.Game.HostPlatform, code.Name);
        byte[] bytes = File.ReadAllBytes(bundle);
        bytes[^10] ^= 0x5A;
        File.WriteAllBytes(bundle, bytes);

        client.Boot();
        Assets.UI.MessageBoxView box = client.WaitForBox("下载失败，请检查网络状态后重试");
        Assert.False(client.Started);
        Assert.Empty(Directory.EnumerateFiles(client.Game.Downloads, code.Name));
        box.Cancel();
        client.RunUntil(() => client.Engine.Runtime.HasQuit, "the quit");
        Assert.DoesNotContain(client.Lines, l => l.Contains("tampered"));
    }

    [Fact]
    public void A_failed_bundle_download_asks_and_a_retry_fetches_the_failed_file_and_runs_the_new_code()
    {
        using var client = new BootedClient(InstallStart,
            update: game => game.Add(BootedClient.InitScript, """function Start() print("GAME START retried " .. Provider.Ver) end"""));
        Assets.BundleInfo code = client.Served.Manifest.Bundles.First(b => client.Served.Manifest.Assets.Any(a => a.Bundle == b.Name && a.Path == BootedClient.InitScript));
        string bundle = Path.Combine(client.Game.HostPlatform, code.Name);
        string aside = bundle + ".aside";
        File.Move(bundle, aside);

        client.Boot();
        Assets.UI.MessageBoxView box = client.WaitForBox("下载失败，请检查网络状态后重试");
        Assert.False(client.Started);
        string manifestFile = client.Served.Versions.Versions[0].File;
        // The manifest waits in the staging folder: it is not current before its bundles are here.
        Assert.False(File.Exists(Path.Combine(client.Game.Downloads, manifestFile)));
        DateTime manifestTime = File.GetLastWriteTimeUtc(Path.Combine(client.Game.Downloads, ".staged", manifestFile));

        File.Move(aside, bundle);
        box.Confirm();
        client.RunUntilStarted();
        Assert.Contains("GAME START retried Ver.1.0.0.2", client.Lines);
        // Only the failed file was fetched again: the manifest downloaded before the failure was kept.
        Assert.Equal(manifestTime, File.GetLastWriteTimeUtc(Path.Combine(client.Game.Downloads, manifestFile)));
    }

    [Fact]
    public void A_server_list_that_times_out_shows_the_box_retry_fetches_again_and_quit_quits()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int before = Main.ServerListTimeoutMs;
        Main.ServerListTimeoutMs = 300;
        try
        {
            using var client = new BootedClient(InstallStart);
            string real = client.Hosts.Configuration.BaseAddress;
            GlobalDefine.SetConfigurationHost("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/");
            client.Boot();
            Assets.UI.MessageBoxView box = client.WaitForBox("初始化失败，请重试!");
            Assert.Contains("初始化服务器失败.......", client.Lines);
            Assert.Equal(string.Empty, box.Title?.Text);

            // Retry: the host answers this time and the boot goes on to the scripts.
            GlobalDefine.SetConfigurationHost(real);
            box.Confirm();
            client.RunUntilStarted();
            Assert.Equal(2, client.Lines.Count(l => l.StartsWith("InitServer()", StringComparison.Ordinal)));

            // Quit from a second failure.
            GlobalDefine.SetConfigurationHost("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/");
            SceneObject.FindComponent<Main>(includeInactive: true)!.InitGame();
            client.WaitForBox("初始化失败，请重试!").Cancel();
            client.RunUntil(() => client.Engine.Runtime.HasQuit, "the quit");
        }
        finally
        {
            Main.ServerListTimeoutMs = before;
        }
    }

    [Fact]
    public void Server_type_1_skips_the_check_and_shows_labels_without_percentages()
    {
        using var client = new BootedClient(InstallStart,
            serverList: """[{"Platform":"Android","ServerIp":"GAME_SERVER","ServerType":1,"IsOpenHotfix":true,"TexNum":3}]""");
        client.Boot();
        client.RunUntil(() => SceneObject.FindComponent<CheckUpdateScreen>(true) is null && SceneObject.FindComponent<GameSceneManager>(true) is not null, "the game scene");
        var manager = SceneObject.FindComponent<GameSceneManager>(true)!;
        client.RunUntilStarted();
        Assert.DoesNotContain(client.Lines, l => l.StartsWith("------ downloadSize", StringComparison.Ordinal));
        Assert.Equal("正在加载所需资源", manager.labelProgress!.Text);
        Assert.False(manager.slider_handle!.ActiveSelf);
        Assert.Equal(0f, manager.sliderProgress!.Value);
    }

    [Theory]
    [InlineData("""[{"Platform":"Android","ServerIp":"a","ServerType":3,"IsOpenHotfix":false,"TexNum":5},{"Platform":"Android","ServerIp":"b","ServerType":4,"IsOpenHotfix":true,"TexNum":2}]""", 4, "b", true, 2)]
    [InlineData("""[{"Platform":"iOS","ServerIp":"a","ServerType":1,"IsOpenHotfix":true,"TexNum":9}]""", 2, "", false, 4)]
    [InlineData("""[]""", 2, "", false, 4)]
    public void The_server_list_applies_the_last_entry_of_the_platform(string list, int type, string ip, bool hotfix, int texNum)
    {
        Main.ResetServerValues();
        Main.ApplyServerList(list);
        Assert.Equal((type, ip, hotfix, texNum), (Main.GetServerType, Main.GetServerIP, Main.IsHotFix, Main.TexNum));
        Main.ResetServerValues();
    }

    [Fact]
    public void The_sensitive_words_fall_back_to_the_installed_copy()
    {
        using var client = new BootedClient(InstallStart, sensitiveWords: null);
        string local = GlobalDefine.SensitiveWordPath_Local;
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllText(local, """[{"id":7,"word":"本地"}]""");
        GlobalDefine.sensitiveList = null;
        client.Boot();
        client.RunUntil(() => GlobalDefine.sensitiveList is not null, "the sensitive words");
        Assert.Equal("本地", Assert.Single(GlobalDefine.sensitiveList!).word);
        Assert.Contains("catch local --- " + local, client.Lines);
        Assert.Contains("------- 屏蔽词库 初始化成功... 1", client.Lines);
    }
}
