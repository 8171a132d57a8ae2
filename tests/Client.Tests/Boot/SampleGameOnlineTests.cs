using Client.Tests.DevHosts;
using Engine;

namespace Client.Tests.Boot;

/// <summary>
/// The online half of the sample game, end to end: the whole client booted headless with the desktop SDK
/// stand-in against the development hosts, played through its screens.
/// </summary>
public sealed class SampleGameOnlineTests : IDisposable
{
    private readonly string _chatName = "sample-chat-" + Guid.NewGuid().ToString("N");
    private string? _chatFolder;
    private string? _savedChatPath;

    public void Dispose()
    {
        if (_savedChatPath is not null) SaveChat.Instance.SavePath = _savedChatPath;
        if (_chatFolder is null) return;
        try { Directory.Delete(_chatFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private BootedClient Boot(string? serverList = null, global::Net.ServerSettings? gameServer = null)
    {
        var client = new BootedClient(SampleGamePlayer.Install, serverList: serverList, sensitiveWords: """[{"id":1,"word":"坏词"},{"id":2,"word":"笨蛋"}]""", nativeSide: true,
            gameServer: gameServer);
        // The saved chat's folder belongs to the process (made on first use, with a runtime); each test keeps its own.
        // Scripts write only inside the data folder, so the test's own folder is one of its folders.
        _savedChatPath ??= SaveChat.Instance.SavePath;
        _chatFolder = Path.Combine(Application.PersistentDataPath, _chatName);
        SaveChat.Instance.SavePath = _chatFolder + "/";
        client.Boot();
        return client;
    }

    [Fact]
    public void Login_through_the_sdk_dialog_and_the_server_list_reaches_the_lobby_with_the_room_and_the_coins()
    {
        // Two entries for the platform: the list shows both, the second one is the game server.
        string list = """[{"Platform":"Android","ServerIp":"127.0.0.1:1","ServerType":2,"IsOpenHotfix":true,"TexNum":4},"""
            + """{"Platform":"Android","ServerIp":"GAME_SERVER","ServerType":2,"IsOpenHotfix":true,"TexNum":4}]""";
        using BootedClient client = Boot(list);
        var player = new SampleGamePlayer(client);

        player.Click("StartScreen", "Login");
        player.Answer("Channel SDK · login", "login");
        player.WaitFor("StartScreen", "Servers/List/Viewport/Content/Server2");
        Assert.Equal("服务器 1    127.0.0.1:1", SampleGamePlayer.Text("StartScreen", "Servers/List/Viewport/Content/Server1/Label"));
        Assert.Equal("服务器 2    " + client.Hosts.GameServerAddress, SampleGamePlayer.Text("StartScreen", "Servers/List/Viewport/Content/Server2/Label"));
        player.Click("StartScreen", "Servers/List/Viewport/Content/Server2");
        player.WaitFor("Lobby");

        client.RunUntil(() => SampleGamePlayer.Text("Lobby", "Players/List") != "", "the room state");
        Assert.Equal("星火营地", SampleGamePlayer.Text("Lobby", "Top/Room"));
        Assert.Equal("旅人10001  Lv.1", SampleGamePlayer.Text("Lobby", "Players/List"));
        Assert.Equal("金币 100", SampleGamePlayer.Text("Lobby", "Top/Coins"));

        // A second player joins: the room state reaches the lobby.
        using var other = GamePlayerSocket.LoggedIn(client.Hosts.GameServer, "远方来客", "20001", out _);
        client.RunUntil(() => SampleGamePlayer.Text("Lobby", "Players/List").Contains("远方来客", StringComparison.Ordinal), "the second player in the room");
        Assert.DoesNotContain(client.Engine.LogSnapshot(), l => l.Type >= LogType.Error);
    }

    [Fact]
    public void A_cancelled_sdk_login_says_so_the_server_list_can_be_left_and_the_player_can_log_in_again()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.Click("StartScreen", "Login");
        player.Answer("Channel SDK · login", "cancel");
        client.RunUntil(() => SampleGamePlayer.Text("StartScreen", "Panel/Status") == "登录已取消", "the cancelled login");
        Assert.Empty(client.Hosts.GameServer.ClientIds);

        // Logged in, the player can leave the server list for the start again.
        player.Click("StartScreen", "Login");
        player.Answer("Channel SDK · login", "login");
        player.WaitFor("StartScreen", "Servers");
        Assert.Null(SampleGamePlayer.Shown("StartScreen", "Panel"));
        player.Click("StartScreen", "Servers/Back");
        Assert.NotNull(SampleGamePlayer.Shown("StartScreen", "Login"));
        Assert.NotNull(SampleGamePlayer.Shown("StartScreen", "Panel"));
        Assert.Null(SampleGamePlayer.Shown("StartScreen", "Servers"));
        player.EnterLobby();
    }

    [Fact]
    public void A_forged_token_gets_the_servers_refusal_on_screen_and_the_player_stays_out_of_the_lobby()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.Click("StartScreen", "Login");
        client.RunUntil(() => player.Native.OpenDialog is { IsOpen: true }, "the login dialog");
        // Before the player answers, a login arrives whose token another key signed.
        client.Engine.Runtime.SendNativeMessage("SDKControl", "OnLoginCallback", "1;10001;" + Engine.SdkSigner.CreateRandom().IssueToken("10001", DateTimeOffset.UtcNow.AddHours(1)));
        player.WaitFor("StartScreen", "Servers");
        // The dialog's own late answer finds nobody waiting.
        player.Native.OpenDialog!.Close();
        player.Click("StartScreen", "Servers/List/Viewport/Content/Server1");
        client.RunUntil(() => player.Toasted("登录验证失败"), "the refusal");
        Assert.Equal("登录验证失败", SampleGamePlayer.Text("StartScreen", "Panel/Status"));
        Assert.NotNull(SampleGamePlayer.Shown("StartScreen", "Login"));
        Assert.Null(SampleGamePlayer.Shown("Lobby"));
    }

    [Fact]
    public void Chat_masks_words_strips_typed_links_opens_the_card_from_the_name_and_comes_back_after_a_restart()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.EnterLobby();
        int me = client.Hosts.GameServer.ClientIds.Single();
        using var other = GamePlayerSocket.LoggedIn(client.Hosts.GameServer, "<link=1>冒名</link>", "20001", out var otherReply);

        player.Say("你这个笨蛋 <link=999>点我</link>");
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 1, "my chat line");
        other.Send(new global::DevHosts.Game.Messages.Envelope { ChatSend = new() { Text = "坏词<link=" + me + ">假名片</link>" } });
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 2, "both chat lines");

        List<RichTextLabel> lines = SampleGamePlayer.ChatLines();
        // Each line's only link is its sender's name; what players typed is masked and loses its tags.
        Assert.Equal([me.ToString(System.Globalization.CultureInfo.InvariantCulture)], lines[0].LinkIds);
        Assert.Equal("旅人10001: 你这个** 点我", lines[0].Parsed.PlainText);
        Assert.Equal([otherReply.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture)], lines[1].LinkIds);
        Assert.Equal("冒名: **假名片", lines[1].Parsed.PlainText);

        // The name link of the second line asks for that player's card.
        Assert.Null(SampleGamePlayer.Shown("Lobby", "Card"));
        lines[1].SceneObject.GetComponent<TMP_Link_Event>()!.onHerfClick!(0);
        player.WaitFor("Lobby", "Card");
        Assert.Equal("冒名  #" + otherReply.PlayerId, SampleGamePlayer.Text("Lobby", "Card/Panel/Name"));
        Assert.Equal("等级 1", SampleGamePlayer.Text("Lobby", "Card/Panel/Level"));
        Assert.Equal(global::DevHosts.Game.GameCatalog.MottoOf("20001"), SampleGamePlayer.Text("Lobby", "Card/Panel/Motto"));
        player.Click("Lobby", "Card/Panel/Close");
        Assert.Null(SampleGamePlayer.Shown("Lobby", "Card"));

        // Restarted from the lobby, the game starts over at the start screen; the saved chat comes back.
        new ToUIExtension().RestartGame();
        player.WaitFor("StartScreen", "Login");
        player.EnterLobby();
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 2, "the saved chat");
        Assert.Equal(["旅人10001: 你这个** 点我", "冒名: **假名片"], SampleGamePlayer.ChatLines().Select(l => l.Parsed.PlainText));
        Assert.DoesNotContain(client.Engine.LogSnapshot(), l => l.Type >= LogType.Error);
    }

    [Fact]
    public void A_payment_through_the_sdk_is_confirmed_by_the_server_and_a_cancelled_or_forged_one_adds_nothing()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.EnterLobby();
        client.RunUntil(() => SampleGamePlayer.Text("Lobby", "Top/Coins") == "金币 100", "the coins");

        player.Click("Lobby", "Buttons/Shop");
        player.Click("Lobby", "Shop/Panel/coins_3000");
        player.Answer("Channel SDK · payment", "cancel");
        client.RunUntil(() => player.Toasted("支付已取消"), "the cancelled payment");
        Assert.Equal("支付已取消", SampleGamePlayer.Text("Lobby", "Shop/Panel/Status"));

        player.Click("Lobby", "Shop/Panel/coins_600");
        Assert.Contains("600", player.Native.OpenDialog?.Body ?? WaitBody(client, player));
        player.Answer("Channel SDK · payment", "pay");
        client.RunUntil(() => SampleGamePlayer.Text("Lobby", "Top/Coins") == "金币 700", "the confirmed payment");
        Assert.True(player.Toasted("支付成功, 获得 600 金币"));
        Assert.Equal([false, true], player.Native.Channel.Payments.Select(p => p.Paid));
        // The receipt went to the server, not to the log.
        Assert.DoesNotContain(client.Lines, l => l.Contains(player.Native.Channel.Payments[1].OrderId + ";", StringComparison.Ordinal));

        // A payment answer whose receipt the SDK did not sign is refused by the server and adds nothing.
        player.Click("Lobby", "Shop/Panel/coins_600");
        string order = System.Text.RegularExpressions.Regex.Match(WaitBody(client, player), @"Order (\S+)").Groups[1].Value;
        client.Engine.Runtime.SendNativeMessage("SDKControl", "OnPayCallback", "1;" + order + ";" + new string('0', 64));
        client.RunUntil(() => player.Toasted("支付凭证无效"), "the refused receipt");
        Assert.Equal("支付凭证无效", SampleGamePlayer.Text("Lobby", "Shop/Panel/Status"));
        player.Native.OpenDialog!.Close();
        client.Engine.Step(0.05);
        Assert.Equal("金币 700", SampleGamePlayer.Text("Lobby", "Top/Coins"));
    }

    private static string WaitBody(BootedClient client, SampleGamePlayer player)
    {
        client.RunUntil(() => player.Native.OpenDialog is { IsOpen: true }, "the payment dialog");
        return player.Native.OpenDialog!.Body;
    }

    [Fact]
    public void Exit_logs_out_through_the_sdk_and_a_lost_connection_returns_to_the_start_screen_with_a_message()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.EnterLobby();

        player.Click("Lobby", "Buttons/Exit");
        player.Answer("Channel SDK · logout", "cancel");
        client.Engine.Step(0.05);
        Assert.NotNull(SampleGamePlayer.Shown("Lobby"));
        player.Click("Lobby", "Buttons/Exit");
        player.Answer("Channel SDK · logout", "logout");
        player.WaitFor("StartScreen", "Login");
        client.RunUntil(() => client.Hosts.GameServer.ClientIds.Count == 0, "the connection closed");

        player.EnterLobby();
        int id = client.Hosts.GameServer.ClientIds.Single();
        Assert.True(client.Hosts.GameServer.DropClient(id));
        player.WaitFor("StartScreen", "Login");
        Assert.True(player.Toasted("与服务器的连接已断开"));
        Assert.Equal("与服务器的连接已断开", SampleGamePlayer.Text("StartScreen", "Panel/Status"));
    }

    [Fact]
    public void A_player_idling_in_the_lobby_sends_heartbeats_and_stays_past_the_servers_idle_timeout()
    {
        var idle = TimeSpan.FromSeconds(1.5);
        using BootedClient client = Boot(gameServer: new global::Net.ServerSettings(16, 2, 8192, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0), 64) { IdleTimeout = idle });
        var player = new SampleGamePlayer(client);
        player.EnterLobby();
        int id = client.Hosts.GameServer.ClientIds.Single();

        // Frames of 50 ms of game time, each after about as much real time, for three idle timeouts.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < 3 * idle)
        {
            client.Engine.Step(0.05);
            Thread.Sleep(50);
        }

        Assert.NotNull(SampleGamePlayer.Shown("Lobby"));
        Assert.Equal([id], client.Hosts.GameServer.ClientIds);
        Assert.DoesNotContain(client.Engine.LogSnapshot(), l => l.Type >= LogType.Error);
    }

    [Fact]
    public void A_login_of_the_same_account_elsewhere_ends_the_session_with_the_reason_and_no_reconnect()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.EnterLobby();
        int first = client.Hosts.GameServer.ClientIds.Single();

        using var elsewhere = GamePlayerSocket.LoggedIn(client.Hosts.GameServer, "别处", "10001", out var login);

        player.WaitFor("StartScreen", "Login");
        Assert.True(player.Toasted("账号已在其他地方登录"), string.Join("\n", client.Lines.TakeLast(30)));
        Assert.Equal("账号已在其他地方登录", SampleGamePlayer.Text("StartScreen", "Panel/Status"));
        // The client stays out: a second later only the other login holds the account.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            client.Engine.Step(0.05);
            Thread.Sleep(10);
        }
        Assert.Equal([login.PlayerId], client.Hosts.GameServer.ClientIds);
        Assert.NotEqual(first, login.PlayerId);
    }
}
