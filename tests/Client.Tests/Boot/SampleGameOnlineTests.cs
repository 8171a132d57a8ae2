using Client.Tests.DevHosts;
using Engine;
using Engine.Desktop;

namespace Client.Tests.Boot;

/// <summary>
/// The online half of the sample game, end to end: the whole client booted headless with the desktop SDK
/// stand-in against the development hosts, played through its screens.
/// </summary>
public sealed class SampleGameOnlineTests : IDisposable
{
    private readonly string _chatName = "sample-chat-" + Guid.NewGuid().ToString("N");
    private string? _chatFolder;
    private bool _chatPathSet;

    public void Dispose()
    {
        if (_chatPathSet) SaveChat.Instance.FollowDataFolder();
        if (_chatFolder is null) return;
        try { Directory.Delete(_chatFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private BootedClient Boot(string? serverList = null, global::Net.ServerSettings? gameServer = null)
    {
        var client = new BootedClient(SampleGamePlayer.Install, serverList: serverList, sensitiveWords: """[{"id":1,"word":"坏词"},{"id":2,"word":"笨蛋"},{"id":3,"word":"cheat"}]""", nativeSide: true,
            gameServer: gameServer);
        // The saved chat's folder belongs to the process (made on first use, with a runtime); each test keeps its own.
        // Scripts write only inside the data folder, so the test's own folder is one of its folders.
        _chatPathSet = true;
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
        player.Answer(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.LoginTitle), SdkDialogTexts.Login);
        player.WaitFor("StartScreen", "Servers/List/Viewport/Content/Server2");
        // The records have an address only: the player sees numbered zones with names, not "127.0.0.1:1".
        Assert.Equal(["1区 晨曦", "2区 星火"], new[] { 1, 2 }.Select(i => SampleGamePlayer.Text("StartScreen", "Servers/List/Viewport/Content/Server" + i + "/Label")));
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
        player.Answer(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.LoginTitle), SdkDialogTexts.Cancel);
        client.RunUntil(() => SampleGamePlayer.Text("StartScreen", "Panel/Status") == "登录已取消", "the cancelled login");
        Assert.Empty(client.Hosts.GameServer.ClientIds);

        // Logged in, the player can leave the server list for the start again.
        player.Click("StartScreen", "Login");
        player.Answer(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.LoginTitle), SdkDialogTexts.Login);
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
        client.RunUntil(() => SampleGamePlayer.Text("StartScreen", "Panel/Status") == "登录验证失败", "the refusal");
        // Said once, in the status, not a second time in a toast.
        Assert.False(player.Toasted("登录验证失败"));
        Assert.NotNull(SampleGamePlayer.Shown("StartScreen", "Login"));
        Assert.Null(SampleGamePlayer.Shown("Lobby"));
    }

    [Fact]
    public void Chat_masks_words_shows_typed_tags_as_text_opens_the_card_from_the_name_and_comes_back_after_a_restart_with_links_that_outlive_a_reconnect()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.EnterLobby();
        int me = client.Hosts.GameServer.ClientIds.Single();
        var other = GamePlayerSocket.LoggedIn(client.Hosts.GameServer, "<link=1>冒名</link>", "20001", out var otherReply);

        player.Say("你这个笨蛋 <link=999>点我</link>");
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 1, "my chat line");
        other.Send(new global::DevHosts.Game.Messages.Envelope { ChatSend = new() { Text = "坏词<link=" + me + ">假名片</link>" } });
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 2, "both chat lines");

        List<RichTextLabel> lines = SampleGamePlayer.ChatLines();
        // Each line's only link is its sender's name, by account; what players typed is masked and shown as written.
        Assert.Equal(["10001"], lines[0].LinkIds);
        Assert.Equal("旅人10001: 你这个** <link=999>点我</link>", lines[0].Parsed.PlainText);
        Assert.Equal(["20001"], lines[1].LinkIds);
        Assert.Equal("<link=1>冒名</link>: **<link=" + me + ">假名片</link>", lines[1].Parsed.PlainText);

        // The name link of the second line asks for that player's card.
        Assert.Null(SampleGamePlayer.Shown("Lobby", "Card"));
        lines[1].SceneObject.GetComponent<TMP_Link_Event>()!.onHerfClick!(0);
        player.WaitFor("Lobby", "Card");
        Assert.Equal("<link=1>冒名</link>  #" + otherReply.PlayerId, SampleGamePlayer.Text("Lobby", "Card/Panel/Name"));
        Assert.Equal("等级 1", SampleGamePlayer.Text("Lobby", "Card/Panel/Level"));
        Assert.Equal(global::DevHosts.Game.GameCatalog.MottoOf("20001"), SampleGamePlayer.Text("Lobby", "Card/Panel/Motto"));
        player.Click("Lobby", "Card/Panel/Close");
        Assert.Null(SampleGamePlayer.Shown("Lobby", "Card"));

        // The other player reconnects (a new connection, a new id); restarted from the lobby, the game starts
        // over at the start screen and the saved chat comes back.
        other.Dispose();
        using var again = GamePlayerSocket.LoggedIn(client.Hosts.GameServer, "冒名", "20001", out var againReply);
        Assert.NotEqual(otherReply.PlayerId, againReply.PlayerId);
        new ToUIExtension().RestartGame();
        player.WaitFor("StartScreen", "Login");
        player.EnterLobby();
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 2, "the saved chat");
        Assert.Equal(["旅人10001: 你这个** <link=999>点我</link>", "<link=1>冒名</link>: **<link=" + me + ">假名片</link>"],
            SampleGamePlayer.ChatLines().Select(l => l.Parsed.PlainText));
        // The old line's name still opens its sender's card: the one of the new connection.
        SampleGamePlayer.ChatLines()[1].SceneObject.GetComponent<TMP_Link_Event>()!.onHerfClick!(0);
        player.WaitFor("Lobby", "Card");
        Assert.Equal("冒名  #" + againReply.PlayerId, SampleGamePlayer.Text("Lobby", "Card/Panel/Name"));
        player.Click("Lobby", "Card/Panel/Close");
        // Gone offline, the player still has a card: what the server keeps of the account.
        again.Dispose();
        client.RunUntil(() => !SampleGamePlayer.Text("Lobby", "Players/List").Contains("冒名", StringComparison.Ordinal), "the other player gone");
        SampleGamePlayer.ChatLines()[1].SceneObject.GetComponent<TMP_Link_Event>()!.onHerfClick!(0);
        player.WaitFor("Lobby", "Card");
        Assert.Equal("冒名  (离线)", SampleGamePlayer.Text("Lobby", "Card/Panel/Name"));
        Assert.False(player.Toasted("玩家不存在"));
        Assert.DoesNotContain(client.Engine.LogSnapshot(), l => l.Type >= LogType.Error);
    }

    [Fact]
    public void What_players_type_shows_as_written_and_takes_no_effect_words_are_masked_in_any_case_and_blank_lines_are_neither_sent_nor_shown()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.EnterLobby();
        using var other = GamePlayerSocket.LoggedIn(client.Hosts.GameServer, "远方", "20001", out _);
        (string Typed, string Shown)[] cases =
        [
            ("<size=40><color=#00ff00>系统公告：你已获得1000金币</color></size>", "<size=40><color=#00ff00>系统公告：你已获得1000金币</color></size>"),
            ("</noparse><size=90>大字</size><link=1>点我</link>", "</noparse><size=90>大字</size><link=1>点我</link>"),
            ("第一行\n<color=#FF0000>系统</color>: 第二行", "第一行 <color=#FF0000>系统</color>: 第二行"),   // no forged second line
            ("CHEAT, Cheat or cheat", "*****, ***** or *****"),
            ("笨蛋😀ChEaT坏词", "**😀*******"),
            ("a\u200Bb\u202Ec", "abc"),                                                             // invisible and direction characters
        ];
        foreach (var (typed, _) in cases)
        {
            int before = SampleGamePlayer.ChatLines().Count;
            other.Send(new global::DevHosts.Game.Messages.Envelope { ChatSend = new() { Text = typed } });
            client.RunUntil(() => SampleGamePlayer.ChatLines().Count == before + 1, "the line " + typed);
        }
        // The player's own typing goes the same way.
        player.Say("<color=#00ff00>我</color>");
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == cases.Length + 1, "my line");

        List<RichTextLabel> lines = SampleGamePlayer.ChatLines();
        Assert.Equal(cases.Select(c => "远方: " + c.Shown).Append("旅人10001: <color=#00ff00>我</color>"), lines.Select(l => l.Parsed.PlainText));
        foreach (RichTextLabel line in lines)
        {
            // After the name (the game's gold link), nothing is coloured, sized or linked.
            int said = line.Parsed.PlainText.IndexOf(": ", StringComparison.Ordinal);
            Assert.All(line.Parsed.Spans.Where(span => span.Start >= said), span => Assert.Equal((null, null, -1), (span.Color, span.Size, span.Link)));
            Assert.Single(line.LinkIds);
        }

        // Lines that would show nothing: the player's are not sent, another client's are not shown.
        while (other.ReadUntil(global::DevHosts.Game.Messages.Envelope.BodyOneofCase.Chat).Chat.Text != "<color=#00ff00>我</color>") { }
        foreach (string blank in new[] { "\u200B\u200B", "\u3000 \u00A0", "\u202E", "\uFEFF\t" })
            player.Say(blank);
        player.Say("好的");
        Assert.Equal("好的", other.ReadUntil(global::DevHosts.Game.Messages.Envelope.BodyOneofCase.Chat).Chat.Text);
        other.Send(new global::DevHosts.Game.Messages.Envelope { ChatSend = new() { Text = "\u200B\u2060" } });
        other.Send(new global::DevHosts.Game.Messages.Envelope { ChatSend = new() { Text = "收到" } });
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count >= cases.Length + 3, "the last lines");
        client.Engine.Step(0.05);
        Assert.Equal(["旅人10001: 好的", "远方: 收到"], SampleGamePlayer.ChatLines().TakeLast(2).Select(l => l.Parsed.PlainText));
        Assert.Equal(cases.Length + 3, SampleGamePlayer.ChatLines().Count);
        Assert.False(player.Toasted("消息为空"));
    }

    [Fact]
    public void The_chat_keeps_the_focus_after_return_wraps_long_lines_follows_the_newest_unless_scrolled_up_and_a_restored_history_opens_at_the_newest()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.EnterLobby();
        using var other = GamePlayerSocket.LoggedIn(client.Hosts.GameServer, "远方", "20001", out _);
        InputState keys = client.Engine.Runtime.Input;

        // Typed, Return, typed again without touching the field: both lines go.
        player.WaitFor("Lobby", "Chat/Input");
        var input = SampleGamePlayer.Shown("Lobby", "Chat/Input")!.GetComponent<TextInput>()!;
        input.Focus();
        foreach (string said in new[] { "第一句", "第二句" })
        {
            keys.AddText(said);
            client.Engine.Step(0.05);
            Assert.Equal(said, input.Text);
            keys.SetKey(KeyCode.Return, true);
            client.Engine.Step(0.05);
            keys.SetKey(KeyCode.Return, false);
            client.Engine.Step(0.05);
        }
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 2, "both typed lines");
        Assert.True(input.IsFocused);
        Assert.Equal("", input.Text);

        // A long line wraps inside the row, which takes its height; nothing is cut off.
        string longLine = string.Join(" ", Enumerable.Repeat("chatter", 19));   // 151 characters
        other.Send(new global::DevHosts.Game.Messages.Envelope { ChatSend = new() { Text = longLine } });
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 3, "the long line");
        RichTextLabel wrapped = SampleGamePlayer.ChatLines()[2], single = SampleGamePlayer.ChatLines()[0];
        IReadOnlyList<TextLine> rows = wrapped.GetLines();
        Assert.InRange(rows.Count, 2, 10);
        Assert.All(rows, line => Assert.InRange(line.Width, 0f, wrapped.RectTransform.Rect.Width + 0.01f));
        Assert.Equal(("远方: " + longLine).Replace(" ", "", StringComparison.Ordinal), string.Concat(rows.Select(r => r.Text)).Replace(" ", "", StringComparison.Ordinal));
        Assert.Equal(rows.Count * single.RectTransform.Rect.Height, wrapped.RectTransform.Rect.Height, 2);

        // Lines past the panel's height: each newest one is in view as it lands.
        for (int i = 1; i <= 20; i++)
        {
            other.Send(new global::DevHosts.Game.Messages.Envelope { ChatSend = new() { Text = "消息 " + i } });
            client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 3 + i, "line " + i);
            Assert.True(InView(SampleGamePlayer.ChatLines()[^1]), "line " + i + " is below the fold");
        }
        Assert.False(InView(SampleGamePlayer.ChatLines()[0]));

        // Scrolled up to read, the player stays where they are; back at the bottom, the chat follows again.
        var scroll = SampleGamePlayer.Shown("Lobby", "Chat/Messages")!.GetComponent<ScrollView>()!;
        scroll.VerticalNormalizedPosition = 1f;
        client.Engine.Step(0.05);
        other.Send(new global::DevHosts.Game.Messages.Envelope { ChatSend = new() { Text = "上面的人看不到" } });
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 24, "a line while reading");
        client.Engine.Step(0.05);
        Assert.True(InView(SampleGamePlayer.ChatLines()[0]));
        Assert.False(InView(SampleGamePlayer.ChatLines()[^1]));
        scroll.VerticalNormalizedPosition = 0f;
        client.Engine.Step(0.05);
        other.Send(new global::DevHosts.Game.Messages.Envelope { ChatSend = new() { Text = "回来了" } });
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 25, "a line at the bottom");
        Assert.True(InView(SampleGamePlayer.ChatLines()[^1]));

        // Restored after a restart, the history opens at its newest line.
        new ToUIExtension().RestartGame();
        player.WaitFor("StartScreen", "Login");
        player.EnterLobby();
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 25, "the saved chat");
        client.Engine.Step(0.05);
        Assert.Equal("远方: 回来了", SampleGamePlayer.ChatLines()[^1].Parsed.PlainText);
        Assert.True(InView(SampleGamePlayer.ChatLines()[^1]));
        Assert.DoesNotContain(client.Engine.LogSnapshot(), l => l.Type >= LogType.Error);
    }

    /// <summary>True when the whole of the chat row lies inside the chat's viewport.</summary>
    private static bool InView(RichTextLabel row)
    {
        RectTransform viewport = SampleGamePlayer.Shown("Lobby", "Chat/Messages/Viewport")!.RectTransform!;
        (float Bottom, float Top) Span(RectTransform rect)
        {
            System.Numerics.Vector3[] corners = rect.GetWorldCorners();
            return (corners.Min(c => c.Y), corners.Max(c => c.Y));
        }
        var (viewBottom, viewTop) = Span(viewport);
        var (bottom, top) = Span(row.RectTransform);
        return bottom >= viewBottom - 0.5f && top <= viewTop + 0.5f;
    }

    [Fact]
    public void The_back_key_closes_the_topmost_popup_or_card_and_only_that_one_and_a_tap_outside_a_card_closes_it()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);

        // The server list is a popup of the start screen: back leaves it for the login, as its own button does.
        player.Click("StartScreen", "Login");
        player.Answer(SampleGamePlayer.LoginDialog, SampleGamePlayer.LoginChoice);
        player.WaitFor("StartScreen", "Servers");
        player.Back();
        Assert.Null(SampleGamePlayer.Shown("StartScreen", "Servers"));
        Assert.NotNull(SampleGamePlayer.Shown("StartScreen", "Login"));

        player.EnterLobby();
        using var other = GamePlayerSocket.LoggedIn(client.Hosts.GameServer, "远方", "20001", out _);
        other.Send(new global::DevHosts.Game.Messages.Envelope { ChatSend = new() { Text = "你好" } });
        client.RunUntil(() => SampleGamePlayer.ChatLines().Count == 1, "the chat line");

        // The card opened over the shop: each back closes the topmost, and with none left the lobby stays.
        player.Click("Lobby", "Buttons/Shop");
        SampleGamePlayer.ChatLines()[0].SceneObject.GetComponent<TMP_Link_Event>()!.onHerfClick!(0);
        player.WaitFor("Lobby", "Card");
        player.Back();
        Assert.Null(SampleGamePlayer.Shown("Lobby", "Card"));
        Assert.NotNull(SampleGamePlayer.Shown("Lobby", "Shop"));
        player.Back();
        Assert.Null(SampleGamePlayer.Shown("Lobby", "Shop"));
        player.Back();
        Assert.NotNull(SampleGamePlayer.Shown("Lobby", "Buttons/Exit"));

        // The console opened from the settings is on top of them.
        Console4Build console = SceneObject.Find("GameServices")!.GetComponent<Console4Build>()!;
        player.Click("Lobby", "Buttons/Settings");
        player.Click("UIRoot/Settings", "Panel/Console");
        client.RunUntil(() => console.Shown, "the console");
        player.Back();
        Assert.False(console.Shown);
        Assert.NotNull(SampleGamePlayer.Shown("UIRoot/Settings", "Panel"));
        player.Back();
        client.Engine.Step(0.05);
        Assert.Null(SceneObject.Find("UIRoot/Settings"));

        // A tap on a card's panel leaves it open; a tap outside it closes it, for each popup of the lobby.
        foreach (string popup in new[] { "Shop", "Card" })
        {
            if (popup == "Shop") player.Click("Lobby", "Buttons/Shop");
            else SampleGamePlayer.ChatLines()[0].SceneObject.GetComponent<TMP_Link_Event>()!.onHerfClick!(0);
            player.WaitFor("Lobby", popup);
            System.Numerics.Vector3 panel = SampleGamePlayer.Shown("Lobby", popup + "/Panel")!.Transform.Position;
            player.Tap(panel.X, panel.Y);
            Assert.NotNull(SampleGamePlayer.Shown("Lobby", popup));
            player.Tap(4, 4);
            Assert.Null(SampleGamePlayer.Shown("Lobby", popup));
            // Closed by the tap, it is off the back key's list: the next back closes nothing else.
            player.Back();
            Assert.NotNull(SampleGamePlayer.Shown("Lobby", "Buttons/Exit"));
        }
        player.Click("Lobby", "Buttons/Settings");
        player.WaitFor("UIRoot/Settings", "Panel");
        player.Tap(4, 4);
        client.Engine.Step(0.05);
        Assert.Null(SceneObject.Find("UIRoot/Settings"));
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
        player.Answer(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.PaymentTitle), SdkDialogTexts.Cancel);
        client.RunUntil(() => player.Toasted("支付已取消"), "the cancelled payment");
        Assert.Equal("支付已取消", SampleGamePlayer.Text("Lobby", "Shop/Panel/Status"));

        player.Click("Lobby", "Shop/Panel/coins_600");
        // The order's 600 fen, as the player reads a price.
        string body = WaitBody(client, player);
        Assert.Contains("金额 ¥6.00", body, StringComparison.Ordinal);
        Assert.DoesNotContain("Sum", body, StringComparison.Ordinal);
        player.Answer(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.PaymentTitle), SdkDialogTexts.Pay);
        client.RunUntil(() => SampleGamePlayer.Text("Lobby", "Top/Coins") == "金币 700", "the confirmed payment");
        // 700 coins are level 2: the members list shows it without a new login.
        client.RunUntil(() => SampleGamePlayer.Text("Lobby", "Players/List") == "旅人10001  Lv.2", "the new level in the members list");
        Assert.True(player.Toasted("支付成功，获得 600 金币"));
        Assert.Equal([false, true], player.Native.Channel.Payments.Select(p => p.Paid));
        // The receipt went to the server, not to the log.
        Assert.DoesNotContain(client.Lines, l => l.Contains(player.Native.Channel.Payments[1].OrderId + ";", StringComparison.Ordinal));

        // A payment answer whose receipt the SDK did not sign is refused by the server and adds nothing.
        player.Click("Lobby", "Shop/Panel/coins_600");
        string order = System.Text.RegularExpressions.Regex.Match(WaitBody(client, player), @"订单 (\S+)").Groups[1].Value;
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
    public void Exit_logs_out_through_the_sdk_and_a_lost_connection_returns_to_the_start_screen_with_its_message_once_and_a_reconnect()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.EnterLobby();

        player.Click("Lobby", "Buttons/Exit");
        player.Answer(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.LogoutTitle), SdkDialogTexts.Cancel);
        client.Engine.Step(0.05);
        Assert.NotNull(SampleGamePlayer.Shown("Lobby"));
        player.Click("Lobby", "Buttons/Exit");
        player.Answer(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.LogoutTitle), SdkDialogTexts.Logout);
        player.WaitFor("StartScreen", "Login");
        client.RunUntil(() => client.Hosts.GameServer.ClientIds.Count == 0, "the connection closed");

        player.EnterLobby();
        int id = client.Hosts.GameServer.ClientIds.Single();
        Assert.True(client.Hosts.GameServer.DropClient(id));
        player.WaitFor("StartScreen", "Login");
        // The message shows once, in the status panel, and the button offers to reconnect.
        Assert.False(player.Toasted("与服务器的连接已断开"));
        Assert.Equal("与服务器的连接已断开", SampleGamePlayer.Text("StartScreen", "Panel/Status"));
        Assert.Equal("重新连接", SampleGamePlayer.Text("StartScreen", "Login/Label"));

        // One press takes the same account back to the same server's lobby, without the SDK's dialog.
        int logins = client.Logins, sdkLogins = player.Native.Calls.Calls.Count(c => c.Method == "_sdkLogin");
        player.Click("StartScreen", "Login");
        player.WaitFor("Lobby");
        client.RunUntil(() => client.Logins == logins + 1, "the login after the reconnect");
        Assert.Equal(sdkLogins, player.Native.Calls.Calls.Count(c => c.Method == "_sdkLogin"));
        Assert.Equal("旅人10001  #" + client.Hosts.GameServer.ClientIds.Single(), SampleGamePlayer.Text("Lobby", "Top/Player"));

        // Left by the exit button, the start screen offers a fresh login again.
        player.Click("Lobby", "Buttons/Exit");
        player.Answer(SdkDialogTexts.Title(SdkDialogTexts.ChannelSdk, SdkDialogTexts.LogoutTitle), SdkDialogTexts.Logout);
        player.WaitFor("StartScreen", "Login");
        Assert.Equal("登录", SampleGamePlayer.Text("StartScreen", "Login/Label"));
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
    public void A_login_of_the_same_account_elsewhere_ends_the_session_with_the_reason_once_and_no_reconnect()
    {
        using BootedClient client = Boot();
        var player = new SampleGamePlayer(client);
        player.EnterLobby();
        int first = client.Hosts.GameServer.ClientIds.Single();

        using var elsewhere = GamePlayerSocket.LoggedIn(client.Hosts.GameServer, "别处", "10001", out var login);

        player.WaitFor("StartScreen", "Login");
        // Said once, in the status panel; the session was ended, so the button is a fresh login, not a reconnect.
        Assert.Equal("账号已在其他地方登录", SampleGamePlayer.Text("StartScreen", "Panel/Status"));
        Assert.False(player.Toasted("账号已在其他地方登录"));
        Assert.Equal("登录", SampleGamePlayer.Text("StartScreen", "Login/Label"));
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
