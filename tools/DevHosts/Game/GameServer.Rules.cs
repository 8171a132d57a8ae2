using System.Globalization;
using Google.Protobuf;
using Proto = DevHosts.Game.Messages;

namespace DevHosts.Game;

// The game's rules: what each body a client sends does. Runs on the server's event loop only, so the state
// below needs no locks.
public sealed partial class GameServer
{
    private readonly Dictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Order> _orders = new(StringComparer.Ordinal);
    // The same orders oldest first, so expired ones are dropped from the front.
    private readonly Queue<Order> _ordersByAge = new();
    private int _lastOrder;

    /// <summary>Orders kept, paid or not, until their lifetime ends.</summary>
    internal int OrderCount => _orders.Count;

    private void OnMessage(Player player, byte[] payload)
    {
        Proto.Envelope envelope;
        try
        {
            envelope = GameMessage.Parse(payload).Envelope;
        }
        catch (Exception error) when (error is InvalidProtocolBufferException or FormatException)
        {
            Refuse(player, $"Failed to read message: {error.Message}.");
            return;
        }
        if (player.Closing)
            return;
        if (envelope.BodyCase is not (Proto.Envelope.BodyOneofCase.Echo or Proto.Envelope.BodyOneofCase.Login or Proto.Envelope.BodyOneofCase.Heartbeat) && player.Account is null)
        {
            Refuse(player, "请先登录");
            return;
        }
        switch (envelope.BodyCase)
        {
            case Proto.Envelope.BodyOneofCase.Echo:
                Send(player, envelope);
                break;
            case Proto.Envelope.BodyOneofCase.Login:
                LogIn(player, envelope.Login);
                break;
            case Proto.Envelope.BodyOneofCase.Heartbeat:
                Send(player, new Proto.Envelope { Heartbeat = new Proto.Heartbeat { Time = _time.GetUtcNow().ToUnixTimeMilliseconds() } });
                break;
            case Proto.Envelope.BodyOneofCase.ChatSend:
                Chat(player, envelope.ChatSend.Text);
                break;
            case Proto.Envelope.BodyOneofCase.CardRequest:
                Card(player, envelope.CardRequest);
                break;
            case Proto.Envelope.BodyOneofCase.RewardClaim:
                Claim(player, envelope.RewardClaim.Spot);
                break;
            case Proto.Envelope.BodyOneofCase.OrderRequest:
                MakeOrder(player, envelope.OrderRequest.ProductId);
                break;
            case Proto.Envelope.BodyOneofCase.PaymentDone:
                ConfirmPayment(player, envelope.PaymentDone);
                break;
            default:
                Refuse(player, $"Failed to handle message: kind '{(int)envelope.BodyCase}' is for clients.");
                break;
        }
    }

    private void LogIn(Player player, Proto.Login login)
    {
        if (player.Account is not null)
        {
            Refuse(player, "已经登录");
            return;
        }
        if (Signer.CheckToken(login.Uid, login.Token, _time.GetUtcNow()) is { } why)
        {
            Engine.Log.Warning("Game server: refused the login of player " + player.Id + " as '" + login.Uid + "': " + why + ".");
            Refuse(player, "登录验证失败");
            return;
        }
        string name = login.Name.Trim();
        if (name.Length > GameCatalog.MaxNameLength)
        {
            Refuse(player, "名字过长");
            return;
        }
        if (name.Length == 0) name = "玩家" + login.Uid;
        if (!_accounts.TryGetValue(login.Uid, out var account))
            _accounts[login.Uid] = account = new Account(login.Uid) { Coins = GameCatalog.StartCoins };
        // One session per account: the newest login wins, and the one it replaces hears why.
        foreach (var earlier in LoggedIn().Where(p => p.Account == account).ToList())
        {
            Engine.Log.Info("Game server: player " + earlier.Id + " is replaced by player " + player.Id + ", a new login of account '" + account.Uid + "'.");
            EndSession(earlier, "账号已在其他地方登录");
        }
        player.Name = name;
        player.Account = account;
        account.Name = name;
        Send(player, new Proto.Envelope
        {
            LoginReply = new Proto.LoginReply { PlayerId = player.Id, Name = name, Coins = account.Coins, HeartbeatMs = (int)HeartbeatInterval.TotalMilliseconds },
        });
        BroadcastRoomState();
    }

    private void Chat(Player player, string text)
    {
        if (text.Length > GameCatalog.MaxChatLength)
        {
            Refuse(player, "消息过长 (最多 " + GameCatalog.MaxChatLength + " 字)");
            return;
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            Refuse(player, "消息为空");
            return;
        }
        Broadcast(new Proto.Envelope
        {
            Chat = new Proto.ChatMessage { PlayerId = player.Id, Name = player.Name, Text = text, Time = _time.GetUtcNow().ToUnixTimeSeconds(), Uid = player.Account!.Uid },
        });
    }

    private void Card(Player player, Proto.PlayerCardRequest request)
    {
        Proto.Player described;
        Account account;
        if (request.Uid.Length > 0)
        {
            // By account: its current connection if it has one, else what the server keeps of it.
            if (!_accounts.TryGetValue(request.Uid, out account!))
            {
                Refuse(player, "玩家不存在");
                return;
            }
            Player? online = LoggedIn().FirstOrDefault(p => p.Account == account);
            described = online is not null ? Describe(online)
                : new Proto.Player { PlayerId = 0, Name = account.Name, Coins = account.Coins, Level = GameCatalog.LevelOf(account.Coins) };
        }
        else if (_players.TryGetValue(request.PlayerId, out var other) && other.Account is { } found)
        {
            account = found;
            described = Describe(other);
        }
        else
        {
            Refuse(player, "玩家不存在");
            return;
        }
        Send(player, new Proto.Envelope { Card = new Proto.PlayerCard { Player = described, Motto = GameCatalog.MottoOf(account.Uid) } });
    }

    private void Claim(Player player, int spot)
    {
        Account account = player.Account!;
        if (GameCatalog.RewardAt(spot) is not { } reward)
        {
            Refuse(player, "奖励位置无效");
            return;
        }
        DateTimeOffset now = _time.GetUtcNow();
        if (account.LastClaims.TryGetValue(spot, out var last) && now - last < GameCatalog.RewardRefresh)
        {
            Refuse(player, "奖励尚未刷新");
            return;
        }
        account.LastClaims[spot] = now;
        account.Coins += reward.Coins;
        Send(player, new Proto.Envelope { Reward = new Proto.Reward { Spot = spot, Item = reward.Item, Amount = reward.Amount, Coins = account.Coins } });
        // The room shows every player's coins and level: it hears of the change now, not at the next login.
        if (reward.Coins != 0) BroadcastRoomState();
    }

    private void MakeOrder(Player player, string productId)
    {
        if (!GameCatalog.Products.TryGetValue(productId, out var product))
        {
            Refuse(player, "商品不存在");
            return;
        }
        DropExpiredOrders();
        string id = "GO" + (++_lastOrder).ToString("D6", CultureInfo.InvariantCulture) + "-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
        var made = new Order(id, product, player.Account!, _time.GetUtcNow());
        _orders[id] = made;
        _ordersByAge.Enqueue(made);
        Send(player, new Proto.Envelope
        {
            OrderReply = new Proto.OrderReply { OrderId = id, ProductId = product.Id, Price = product.PriceCents, ProductName = product.Name },
        });
    }

    private void ConfirmPayment(Player player, Proto.PaymentDone done)
    {
        DropExpiredOrders();
        // Another account's order reads as unknown: nobody learns which order ids exist.
        if (!_orders.TryGetValue(done.OrderId, out var order) || order.Buyer != player.Account)
        {
            Refuse(player, "订单不存在");
            return;
        }
        if (order.Confirmed)
        {
            Refuse(player, "订单已确认");
            return;
        }
        string price = order.Product.PriceCents.ToString(CultureInfo.InvariantCulture);
        if (!Signer.VerifyReceipt(order.Id, order.Product.Id, price, done.Receipt))
        {
            Engine.Log.Warning("Game server: refused the receipt of order '" + order.Id + "' from player " + player.Id + ".");
            Refuse(player, "支付凭证无效");
            return;
        }
        order.Confirmed = true;
        order.Buyer.Coins += order.Product.Coins;
        Send(player, new Proto.Envelope
        {
            PaymentConfirm = new Proto.PaymentConfirm { OrderId = order.Id, CoinsAdded = order.Product.Coins, Coins = order.Buyer.Coins },
        });
        BroadcastRoomState();
    }

    private void DropExpiredOrders()
    {
        var now = _time.GetUtcNow();
        while (_ordersByAge.TryPeek(out var oldest) && now - oldest.Made >= OrderLifetime)
            _orders.Remove(_ordersByAge.Dequeue().Id);
    }

    /// <summary>
    /// Tells the player why its session ends and closes the connection once that is written; until then it is
    /// out of the room and its messages are ignored.
    /// </summary>
    private void EndSession(Player player, string reason)
    {
        player.Closing = true;
        bool wasInRoom = player.Account is not null;
        player.Account = null;
        _network.SendAndClose(player.Socket, Frame(new Proto.Envelope { SessionEnded = new Proto.SessionEnded { Reason = reason } }));
        if (wasInRoom) BroadcastRoomState();
    }

    private void BroadcastRoomState()
    {
        var state = new Proto.RoomState { RoomId = GameCatalog.RoomId, RoomName = GameCatalog.RoomName };
        state.Players.AddRange(LoggedIn().OrderBy(p => p.Id).Select(Describe));
        Broadcast(new Proto.Envelope { RoomState = state });
    }

    private static Proto.Player Describe(Player p) => new()
    {
        PlayerId = p.Id, Name = p.Name, Coins = p.Account!.Coins, Level = GameCatalog.LevelOf(p.Account.Coins),
    };

    private IEnumerable<Player> LoggedIn() => _players.Values.Where(p => p.Account is not null);

    private void Broadcast(Proto.Envelope envelope)
    {
        byte[] frame = Frame(envelope);
        foreach (var other in LoggedIn()) _network.Send(other.Socket, frame);
    }

    private void Refuse(Player player, string text) => Send(player, new Proto.Envelope { Error = new Proto.ErrorReply { Text = text } });

    /// <summary>What the server keeps of an SDK account across its connections.</summary>
    private sealed class Account(string uid)
    {
        public string Uid { get; } = uid;

        public int Coins { get; set; }

        /// <summary>The name of its latest login.</summary>
        public string Name { get; set; } = "";

        public Dictionary<int, DateTimeOffset> LastClaims { get; } = new();
    }

    private sealed class Order(string id, Product product, Account buyer, DateTimeOffset made)
    {
        public DateTimeOffset Made { get; } = made;

        public string Id { get; } = id;

        public Product Product { get; } = product;

        public Account Buyer { get; } = buyer;

        public bool Confirmed { get; set; }
    }
}
