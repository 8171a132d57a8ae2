using Net.Sockets;
using PB;

namespace Client.Tests.Net;

public class ClientNodeTests
{
    [Fact]
    public void A_handler_that_throws_loses_no_later_event()
    {
        using var peer = new LoopbackPeer();
        using var node = new GameClient("127.0.0.1", peer.Port, 10);
        node.Init();
        var states = new List<GameSessionState>();
        node.OnGameSessionStateChangedEvent += states.Add;
        var received = new List<byte[]>();
        var failed = false;
        node.OnReceiveMessageEvent += (_, args) =>
        {
            if (!failed)
            {
                failed = true;
                throw new InvalidOperationException("script error");
            }
            received.Add(args.Message!.Data);
        };
        node.Start();
        peer.Accept();
        Assert.True(Wait.Until(() => { node.Update(); return states.Count == 1; }));

        peer.Write([.. Protocol.SerializeWithLength(0, [1]), .. Protocol.SerializeWithLength(0, [2]), .. Protocol.SerializeWithLength(0, [3])]);
        var errors = 0;
        Assert.True(Wait.Until(() =>
        {
            try
            {
                node.Update();
            }
            catch (InvalidOperationException)
            {
                errors++;
            }
            return received.Count == 2;
        }));
        Assert.Equal(1, errors);
        Assert.Equal([[2], [3]], received);
    }

    [Fact]
    public void Start_while_connecting_starts_nothing_more()
    {
        using var node = new GameClient("127.0.0.1", LoopbackPeer.ClosedPort(), 10);
        node.Init();
        var states = new List<GameSessionState>();
        node.OnGameSessionStateChangedEvent += states.Add;
        Assert.False(node.IsConnecting());

        Assert.True(node.TrySetConnectingFlag());
        node.Start();
        node.ResetConnectingFlag();
        node.Start();
        Assert.True(node.IsConnecting());
        node.Start();

        Assert.True(Wait.Until(() => { node.Update(); return !node.IsConnecting(); }));
        // Room for a second outcome, had a second connect been started.
        Thread.Sleep(200);
        node.Update();
        Assert.Equal([GameSessionState.CONNECT_FAILED], states);
    }
}
