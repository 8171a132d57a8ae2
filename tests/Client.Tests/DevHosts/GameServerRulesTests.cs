using System.Globalization;
using System.Net;
using global::DevHosts.Game;
using global::DevHosts.Game.Messages;
using Engine;

namespace Client.Tests.DevHosts;

/// <summary>The development game server's rules, over real loopback sockets: what it accepts and what it refuses.</summary>
public sealed class GameServerRulesTests : IDisposable
{
    private readonly ManualTime _time = new();
    private readonly GameServer _server;

    public GameServerRulesTests()
    {
        _server = new GameServer(new IPEndPoint(IPAddress.Loopback, 0), time: _time);
        _server.Start();
    }

    public void Dispose() => _server.Dispose();

    private GamePlayerSocket LogIn(string name, string uid) => GamePlayerSocket.LoggedIn(_server, name, uid, out _);

    private static string Token(SdkSigner signer, string uid, TimeSpan fromNow) => signer.IssueToken(uid, DateTimeOffset.UtcNow + fromNow);

    public static TheoryData<string, Func<SdkSigner, Envelope>> RefusedLogins => new()
    {
        { "signed with another key", _ => new Envelope { Login = new Login { Name = "a", Uid = "1", Token = Token(SdkSigner.CreateRandom(), "1", TimeSpan.FromMinutes(5)) } } },
        { "signed for another account", s => new Envelope { Login = new Login { Name = "a", Uid = "1", Token = Token(s, "2", TimeSpan.FromMinutes(5)) } } },
        { "expired", s => new Envelope { Login = new Login { Name = "a", Uid = "1", Token = Token(s, "1", TimeSpan.FromSeconds(-1)) } } },
        { "tampered expiry", s => new Envelope { Login = new Login { Name = "a", Uid = "1", Token = "9" + Token(s, "1", TimeSpan.FromMinutes(5)) } } },
        { "malformed", _ => new Envelope { Login = new Login { Name = "a", Uid = "1", Token = "not-a-token" } } },
        { "empty", _ => new Envelope { Login = new Login { Name = "a", Uid = "1" } } },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public void A_login_whose_token_does_not_check_out_is_refused_and_the_player_stays_logged_out(string why, Func<SdkSigner, Envelope> login)
    {
        using var player = new GamePlayerSocket(_server.Port);
        Envelope reply = player.Ask(login(_server.Signer));
        Assert.True(reply.Error?.Text == "登录验证失败", why + ": " + reply);
        Assert.Equal("请先登录", player.Ask(new Envelope { ChatSend = new ChatSend { Text = "hi" } }).Error?.Text);
    }

    public static TheoryData<string, Envelope> BodiesThatNeedALogin => new()
    {
        { "chat", new Envelope { ChatSend = new ChatSend { Text = "hi" } } },
        { "card", new Envelope { CardRequest = new PlayerCardRequest { PlayerId = 1 } } },
        { "reward", new Envelope { RewardClaim = new RewardClaim { Spot = 1 } } },
        { "order", new Envelope { OrderRequest = new OrderRequest { ProductId = "coins_600" } } },
        { "payment", new Envelope { PaymentDone = new PaymentDone { OrderId = "GO000001", Receipt = "x" } } },
    };

    [Theory]
    [MemberData(nameof(BodiesThatNeedALogin))]
    public void Every_body_but_echo_and_login_needs_a_logged_in_player(string what, Envelope request)
    {
        using var player = new GamePlayerSocket(_server.Port);
        Assert.True(player.Ask(request).Error?.Text == "请先登录", what);
        var echo = new Envelope { Echo = new Echo { Data = Google.Protobuf.ByteString.CopyFromUtf8("still served") } };
        Assert.Equal(echo, player.Ask(echo));
    }

    public static TheoryData<string, Envelope, string> RefusedRequests => new()
    {
        { "chat longer than 200", new Envelope { ChatSend = new ChatSend { Text = new string('长', 201) } } , "消息过长 (最多 200 字)" },
        { "blank chat", new Envelope { ChatSend = new ChatSend { Text = "  " } }, "消息为空" },
        { "card of nobody", new Envelope { CardRequest = new PlayerCardRequest { PlayerId = 999 } }, "玩家不存在" },
        { "reward spot 0", new Envelope { RewardClaim = new RewardClaim { Spot = 0 } }, "奖励位置无效" },
        { "reward spot 9", new Envelope { RewardClaim = new RewardClaim { Spot = 9 } }, "奖励位置无效" },
        { "unknown product", new Envelope { OrderRequest = new OrderRequest { ProductId = "coins_1" } }, "商品不存在" },
        { "unknown order", new Envelope { PaymentDone = new PaymentDone { OrderId = "GO999999", Receipt = "x" } }, "订单不存在" },
        { "second login", new Envelope { Login = new Login { Name = "b", Uid = "1", Token = "x" } }, "已经登录" },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void A_logged_in_player_is_told_why_a_request_was_refused(string what, Envelope request, string error)
    {
        using var player = LogIn("ann", "1");
        Assert.True(player.Ask(request).Error?.Text == error, what);
    }

    [Fact]
    public void A_chat_of_exactly_200_characters_is_broadcast_with_the_server_time()
    {
        using var ann = LogIn("ann", "1");
        string text = new('字', 200);
        ann.Send(new Envelope { ChatSend = new ChatSend { Text = text } });
        ChatMessage chat = ann.ReadUntil(Envelope.BodyOneofCase.Chat).Chat;
        Assert.Equal((text, "ann", _time.GetUtcNow().ToUnixTimeSeconds()), (chat.Text, chat.Name, chat.Time));
    }

    [Fact]
    public void The_room_state_reaches_every_player_when_someone_logs_in_or_leaves_and_chat_reaches_everyone()
    {
        using var ann = GamePlayerSocket.LoggedIn(_server, "ann", "1", out LoginReply annReply);
        Assert.Equal(("ann", GameCatalog.StartCoins), (annReply.Name, annReply.Coins));
        RoomState first = ann.ReadUntil(Envelope.BodyOneofCase.RoomState).RoomState;
        Assert.Equal((1, "星火营地"), (first.RoomId, first.RoomName));
        Assert.Equal(["ann"], first.Players.Select(p => p.Name));

        var bob = GamePlayerSocket.LoggedIn(_server, "bob", "2", out LoginReply bobReply);
        Assert.Equal(["ann", "bob"], ann.ReadUntil(Envelope.BodyOneofCase.RoomState).RoomState.Players.Select(p => p.Name));
        // A connection that has not logged in is not in the room and hears nothing.
        using var stranger = new GamePlayerSocket(_server.Port);

        bob.Send(new Envelope { ChatSend = new ChatSend { Text = "<b>hi</b>" } });
        foreach (var player in new[] { ann, bob })
        {
            ChatMessage chat = player.ReadUntil(Envelope.BodyOneofCase.Chat).Chat;
            Assert.Equal((bobReply.PlayerId, "bob", "<b>hi</b>", "2"), (chat.PlayerId, chat.Name, chat.Text, chat.Uid));
        }

        bob.Dispose();
        Assert.Equal(["ann"], ann.ReadUntil(Envelope.BodyOneofCase.RoomState).RoomState.Players.Select(p => p.Name));
        var echo = new Envelope { Echo = new Echo() };
        Assert.Equal(echo, stranger.Ask(echo));
    }

    [Fact]
    public void A_player_card_names_the_player_with_coins_level_and_motto()
    {
        using var ann = LogIn("ann", "1");
        using var bob = GamePlayerSocket.LoggedIn(_server, "bob", "2", out LoginReply bobReply);
        PlayerCard card = ann.Ask(new Envelope { CardRequest = new PlayerCardRequest { PlayerId = bobReply.PlayerId } }).Card;
        Assert.Equal((bobReply.PlayerId, "bob", GameCatalog.StartCoins, 1), (card.Player.PlayerId, card.Player.Name, card.Player.Coins, card.Player.Level));
        Assert.Equal(GameCatalog.MottoOf("2"), card.Motto);
    }

    [Fact]
    public void A_card_asked_by_account_finds_the_players_new_connection_and_an_offline_account_by_what_the_server_kept()
    {
        using var ann = LogIn("ann", "1");
        var bob = GamePlayerSocket.LoggedIn(_server, "bob", "2", out LoginReply first);
        bob.Dispose();
        using var again = GamePlayerSocket.LoggedIn(_server, "bobby", "2", out LoginReply second);
        Assert.NotEqual(first.PlayerId, second.PlayerId);

        // The old connection's id is gone; the account finds the new one.
        Assert.Equal("玩家不存在", ann.Ask(new Envelope { CardRequest = new PlayerCardRequest { PlayerId = first.PlayerId } }).Error.Text);
        PlayerCard card = ann.Ask(new Envelope { CardRequest = new PlayerCardRequest { Uid = "2" } }).Card;
        Assert.Equal((second.PlayerId, "bobby"), (card.Player.PlayerId, card.Player.Name));

        again.Dispose();
        ann.ReadUntil(Envelope.BodyOneofCase.RoomState);
        card = ann.Ask(new Envelope { CardRequest = new PlayerCardRequest { Uid = "2" } }).Card;
        Assert.Equal((0, "bobby", GameCatalog.StartCoins, GameCatalog.MottoOf("2")), (card.Player.PlayerId, card.Player.Name, card.Player.Coins, card.Motto));
        Assert.Equal("玩家不存在", ann.Ask(new Envelope { CardRequest = new PlayerCardRequest { Uid = "nobody" } }).Error.Text);
    }

    [Theory]
    [InlineData(1, "coin", 10, 10)]
    [InlineData(2, "gem", 1, 50)]
    [InlineData(3, "star", 3, 0)]
    [InlineData(4, "coin", 10, 10)]
    [InlineData(5, "gem", 1, 50)]
    [InlineData(6, "star", 3, 0)]
    [InlineData(7, "coin", 10, 10)]
    [InlineData(8, "gem", 1, 50)]
    public void Each_spot_gives_its_item_and_again_only_three_seconds_after_the_last_claim(int spot, string item, int amount, int coinsAdded)
    {
        using var ann = LogIn("ann", "1");
        Reward reward = ann.Ask(Claim(spot)).Reward;
        Assert.Equal((spot, item, amount, GameCatalog.StartCoins + coinsAdded), (reward.Spot, reward.Item, reward.Amount, reward.Coins));

        _time.Advance(TimeSpan.FromSeconds(2.9));
        Assert.Equal("奖励尚未刷新", ann.Ask(Claim(spot)).Error?.Text);
        // The refused claim did not restart the wait.
        _time.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal(GameCatalog.StartCoins + 2 * coinsAdded, ann.Ask(Claim(spot)).Reward.Coins);
        // Other spots have their own wait.
        Assert.Equal(Envelope.BodyOneofCase.Reward, ann.Ask(Claim(spot % 8 + 1)).BodyCase);
    }

    private static Envelope Claim(int spot) => new() { RewardClaim = new RewardClaim { Spot = spot } };

    [Fact]
    public void A_payment_is_confirmed_once_for_a_receipt_the_sdk_signed_over_its_order_product_and_price()
    {
        using var ann = LogIn("ann", "1");
        OrderReply order = ann.Ask(new Envelope { OrderRequest = new OrderRequest { ProductId = "coins_600" } }).OrderReply;
        Assert.Equal(("coins_600", 600, "600 金币"), (order.ProductId, order.Price, order.ProductName));
        string price = order.Price.ToString(CultureInfo.InvariantCulture);

        // Receipts that do not fit the order are refused and leave it open.
        foreach (string bad in new[] { "", "x", _server.Signer.SignReceipt(order.OrderId, "coins_3000", price), _server.Signer.SignReceipt(order.OrderId, order.ProductId, "1"),
                     SdkSigner.CreateRandom().SignReceipt(order.OrderId, order.ProductId, price) })
            Assert.Equal("支付凭证无效", ann.Ask(Paid(order.OrderId, bad)).Error?.Text);

        // Another player cannot use the order.
        using (var bob = LogIn("bob", "2"))
            Assert.Equal("订单不存在", bob.Ask(Paid(order.OrderId, _server.Signer.SignReceipt(order.OrderId, order.ProductId, price))).Error?.Text);

        PaymentConfirm confirm = ann.Ask(Paid(order.OrderId, _server.Signer.SignReceipt(order.OrderId, order.ProductId, price))).PaymentConfirm;
        Assert.Equal((order.OrderId, 600, GameCatalog.StartCoins + 600), (confirm.OrderId, confirm.CoinsAdded, confirm.Coins));
        Assert.Equal("订单已确认", ann.Ask(Paid(order.OrderId, _server.Signer.SignReceipt(order.OrderId, order.ProductId, price))).Error?.Text);

        // The account keeps its coins across connections.
        ann.Dispose();
        using var again = GamePlayerSocket.LoggedIn(_server, "ann", "1", out LoginReply reply);
        Assert.Equal(GameCatalog.StartCoins + 600, reply.Coins);
    }

    private static Envelope Paid(string order, string receipt) => new() { PaymentDone = new PaymentDone { OrderId = order, Receipt = receipt } };
}
