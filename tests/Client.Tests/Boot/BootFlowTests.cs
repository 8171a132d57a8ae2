namespace Client.Tests.Boot;

public class BootFlowTests
{
    private const string StartScript = """
        function Start() print("GAME START " .. Provider.Ver) end
        """;

    [Fact]
    public void Boot_runs_every_step_in_order_and_reaches_Start()
    {
        using var client = new BootedClient(game => game.Add(BootedClient.InitScript, StartScript));
        client.Boot();
        client.RunUntil(() => client.Lines.Any(l => l.StartsWith("GAME START")), "_G.Start");

        string[] expected =
        [
            "----- Develop False || isEditor False",
            "----- cur Platform ... Android",
            "InitServer()  获取CDN 请求服务器 ......" + GlobalDefine.serverPath,
            "初始化服务器完成....... 2," + client.Hosts.GameServerAddress + ",True,4",
            "init velloran sdk",
            // A fresh install has no downloaded manifest yet: the check fetches it once; it equals the installed one.
            "------ downloadSize : " + client.ManifestSize + "  #_change : 1",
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
    }
}
