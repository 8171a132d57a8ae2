/*
 * Checks when GameServer ends sessions and forgets orders, using GamePlayerSocket clients over
 * loopback. Two kinds of time are in play: the idle timeout and login deadline pass in real time,
 * so the tests wait for them, while order lifetimes follow the ManualTime that a test advances.
 * The timeouts are therefore short, about a second. The last test builds its own server without
 * the manual clock and fills its slots with KeptAliveFlood, a background thread that keeps
 * reconnecting while one ordinary player tries to log in. Server state such as ClientIds changes
 * on the server's side, so it is polled with Wait.Until where it may lag behind the client.
 */
using System.Net;
using System.Net.Sockets;
using global::DevHosts.Game;
using global::DevHosts.Game.Messages;
using Client.Tests.Net;
using Net;

namespace Client.Tests.DevHosts;

/// <summary>
/// The development game server's session rules over real loopback sockets: one session per account, a deadline
/// for the login, heartbeats for idle players, orders that expire.
/// </summary>
public sealed class GameServerSessionRulesTests : IDisposable
{
    /// <summary>
    /// Real time. It must stay well above the 200 ms pause between heartbeats in the test below, or
    /// a slow machine could let a live player go idle.
    /// </summary>
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(1.2);
    private readonly ManualTime _time = new();
    private readonly GameServer _server;

    public GameServerSessionRulesTests()
    {
        // The first argument is the number of connection slots, which the flood test relies on
        // when it waits for 16 clients.
        var settings = new ServerSettings(16, 2, 8192, new IPEndPoint(IPAddress.Loopback, 0), 64) { IdleTimeout = Idle };
        _server = new GameServer(settings, time: _time) { LoginDeadline = TimeSpan.FromSeconds(1), OrderLifetime = TimeSpan.FromMinutes(10) };
        _server.Start();
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The account is recognised by its uid "1"; the different name makes no difference.
    /// </summary>
    [Fact]
    public void A_second_login_of_an_account_ends_the_first_session_with_the_reason_and_keeps_the_new_one()
    {
        using var first = GamePlayerSocket.LoggedIn(_server, "ann", "1", out var firstLogin);
        using var second = GamePlayerSocket.LoggedIn(_server, "ann again", "1", out var secondLogin);

        // The new session goes on, alone in the room.
        var room = second.ReadUntil(Envelope.BodyOneofCase.RoomState).RoomState;
        Assert.Equal([secondLogin.PlayerId], room.Players.Select(p => p.PlayerId));
        Assert.NotEqual(firstLogin.PlayerId, secondLogin.PlayerId);

        Assert.Equal("账号已在其他地方登录", first.ReadUntil(Envelope.BodyOneofCase.SessionEnded).SessionEnded.Reason);
        Assert.True(first.IsClosedByServer(), "the first connection was closed");
        // The server may remove the session slightly after the client sees the connection close,
        // hence the polling.
        Assert.True(Wait.Until(() => !_server.ClientIds.Contains(firstLogin.PlayerId)), "the first session is gone");
    }

    /// <summary>
    /// Both cases send the same heartbeats, so only the login differs. Without one, the player is
    /// cut off by the one-second login deadline, although it is never silent long enough to be
    /// idle.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Heartbeats_keep_a_logged_in_player_past_the_idle_timeout_but_not_one_that_never_logs_in(bool loggedIn)
    {
        LoginReply? login = null;
        using var player = loggedIn ? GamePlayerSocket.LoggedIn(_server, "bo", "2", out login) : new GamePlayerSocket(_server.Port);
        // The server tells a player how often to beat: a quarter of its idle timeout.
        if (login is not null)
            Assert.Equal((int)(Idle / 4).TotalMilliseconds, login.HeartbeatMs);
        var answered = 0;
        var ended = (string?)null;
        // 3.6 seconds outlasts both the idle timeout and the login deadline, with room for about
        // 18 heartbeats.
        var until = DateTime.UtcNow + 3 * Idle;
        // Only the case without a login may run into a closed socket. For a logged-in player the
        // exception filter does not match, so a dropped connection fails the test.
        try
        {
            while (DateTime.UtcNow < until && ended is null)
            {
                player.Send(new Envelope { Heartbeat = new Heartbeat() });
                Thread.Sleep(200);
                // Reads all waiting replies in each round, so the notice that ends the session is
                // not left behind heartbeat answers.
                while (player.TryRead(out var reply))
                {
                    if (reply.BodyCase == Envelope.BodyOneofCase.Heartbeat) answered++;
                    if (reply.BodyCase == Envelope.BodyOneofCase.SessionEnded) ended = reply.SessionEnded.Reason;
                }
            }
        }
        catch (SocketException) when (!loggedIn)
        {
            // Closed while this side was still sending.
        }
        // Holds in both cases: heartbeats are answered before login too, they just do not extend
        // the login deadline.
        Assert.True(answered > 0, "heartbeats were answered");
        if (loggedIn)
        {
            Assert.Null(ended);
            Assert.Single(_server.ClientIds);
        }
        else
        {
            Assert.Equal("登录超时", ended);
            Assert.True(player.IsClosedByServer(), "closed");
        }
    }

    /// <summary>
    /// The counterpart to the heartbeat test: this player has met the login deadline, so silence is
    /// the only reason left to drop it.
    /// </summary>
    [Fact]
    public void A_logged_in_player_that_sends_nothing_is_dropped_after_the_idle_timeout()
    {
        using var player = GamePlayerSocket.LoggedIn(_server, "cy", "3", out _);
        Assert.True(player.IsClosedByServer(), "closed");
        Assert.True(Wait.Until(() => _server.ClientIds.Count == 0));
    }

    [Fact]
    public void Orders_not_paid_within_their_lifetime_are_forgotten_and_their_payment_refused()
    {
        using var ann = GamePlayerSocket.LoggedIn(_server, "ann", "1", out _);
        OrderReply Order() => ann.Ask(new Envelope { OrderRequest = new OrderRequest { ProductId = "coins_600" } }).OrderReply;
        var stale = Order();
        for (var i = 0; i < 50; i++)
            Order();
        // The stale order plus the 50 from the loop.
        Assert.Equal(51, _server.OrderCount);

        // Advances by exactly the lifetime, so an order expires on reaching that age, not only
        // past it. Ann stays connected although this is far more than the idle timeout, because
        // that one does not follow the manual clock.
        _time.Advance(_server.OrderLifetime);
        var fresh = Order();

        // Only the fresh order is left, where 52 would be counted if nothing had expired. The
        // count is read after a new order was placed.
        Assert.Equal(1, _server.OrderCount);
        // This receipt is correctly signed, so the refusal below can only come from the order
        // being gone. The fresh order is then paid to show that it was not swept away with the
        // others.
        string receipt = _server.Signer.SignReceipt(stale.OrderId, stale.ProductId, stale.Price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("订单不存在", ann.Ask(new Envelope { PaymentDone = new PaymentDone { OrderId = stale.OrderId, Receipt = receipt } }).Error?.Text);
        string freshReceipt = _server.Signer.SignReceipt(fresh.OrderId, fresh.ProductId, fresh.Price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(fresh.OrderId, ann.Ask(new Envelope { PaymentDone = new PaymentDone { OrderId = fresh.OrderId, Receipt = freshReceipt } }).PaymentConfirm.OrderId);
    }

    /// <summary>
    /// The flood wants 40 connections for 16 slots and stays within the limit of two per address,
    /// so that limit alone cannot stop it. Slots come free through the one-second login deadline,
    /// well within the ten-second idle timeout.
    /// </summary>
    [Fact]
    public void A_legitimate_player_gets_a_slot_within_the_idle_timeout_while_a_flood_keeps_every_slot_alive_and_reconnects()
    {
        const int floodAddresses = 20, perAddress = 2;
        var idle = TimeSpan.FromSeconds(10);
        var settings = new ServerSettings(16, 2, 8192, new IPEndPoint(IPAddress.Loopback, 0), 64) { IdleTimeout = idle, MaxConnectionsPerAddress = perAddress };
        using var server = new GameServer(settings) { LoginDeadline = TimeSpan.FromSeconds(1) };
        server.Start();
        using var flood = new KeptAliveFlood(server.Port, floodAddresses, perAddress);
        Assert.True(Wait.Until(() => server.ClientIds.Count == 16), "the flood holds every slot");

        var started = DateTime.UtcNow;
        using var player = new GamePlayerSocket(server.Port, new IPAddress([127, 0, 0, 99]));
        player.Send(new Envelope { Login = new Login { Name = "dee", Uid = "4", Token = server.Signer.IssueToken("4", DateTimeOffset.UtcNow.AddMinutes(5)) } });
        var reply = player.ReadUntil(Envelope.BodyOneofCase.LoginReply).LoginReply;

        Assert.True(DateTime.UtcNow - started < idle, $"served after {DateTime.UtcNow - started}");
        Assert.Equal("dee", reply.Name);
        // The first round makes 40 connection attempts, so a higher count proves that at least one
        // connection was replaced.
        Assert.True(flood.Connects > floodAddresses * perAddress, "the flood reconnected after its connections were closed");
    }

    /// <summary>
    /// Connections from 127.0.0.2 on that never log in, each sending an empty frame every 100 ms and connecting
    /// again as soon as the server closes it. Runs until disposed.
    /// </summary>
    private sealed class KeptAliveFlood : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;
        /// <summary>
        /// Written on the flood thread and read by the test, hence the Interlocked and Volatile
        /// access. It counts attempts, including ones that fail.
        /// </summary>
        private int _connects;

        public KeptAliveFlood(int port, int addresses, int perAddress)
        {
            _thread = new Thread(() => Run(port, addresses, perAddress)) { IsBackground = true, Name = "Test.Flood" };
            _thread.Start();
        }

        public int Connects => Volatile.Read(ref _connects);

        private void Run(int port, int addresses, int perAddress)
        {
            // An entry is null until its first connection. Only the flood thread touches the
            // array, so it needs no lock.
            var sockets = new (Socket Socket, Task Connect)?[addresses * perAddress];
            // The wait sets the 100 ms pace and also notices cancellation: it returns true as soon
            // as Dispose cancels, which ends the loop.
            while (!_stop.Token.WaitHandle.WaitOne(100))
            {
                for (var i = 0; i < sockets.Length; i++)
                {
                    if (sockets[i] is { } held)
                    {
                        // A connection still being made is left alone until a later round. A
                        // failed connect or a failed send falls through to the disposal and is
                        // replaced in the same round.
                        if (!held.Connect.IsCompleted) continue;
                        try
                        {
                            if (held.Connect.IsCompletedSuccessfully) { held.Socket.Send(new byte[4]); continue; }
                        }
                        catch (SocketException) { }
                        held.Socket.Dispose();
                    }
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, (byte)(2 + i / perAddress)]), 0));
                    // The connect is not awaited, so one thread can drive all the sockets without
                    // one slow connection holding up the rest.
                    sockets[i] = (socket, socket.ConnectAsync(IPAddress.Loopback, port));
                    Interlocked.Increment(ref _connects);
                }
            }
            foreach (var held in sockets) held?.Socket.Dispose();
        }

        public void Dispose()
        {
            // The order matters: Run uses the token's wait handle on each round, so the thread is
            // stopped and joined before the source is disposed. The join is bounded so that a
            // stuck thread cannot hang the test run.
            _stop.Cancel();
            _thread.Join(LoopbackPeer.Patience);
            _stop.Dispose();
        }
    }
}
