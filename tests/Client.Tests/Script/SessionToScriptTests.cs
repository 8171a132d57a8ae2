using System.Net;
using System.Net.Sockets;
using Client.Tests.Net;
using DevHosts.Game;
using LuaBinding;

namespace Client.Tests.Script;

/// <summary>The game session's reports reach the scripts' global function through the script caller.</summary>
[Collection(GameSessionCollection.Name)]
public sealed class SessionToScriptTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly GameServer _server = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly ClientHost _client;

    public SessionToScriptTests()
    {
        _client = new ClientHost(new ClientHostOptions { SessionScripts = _host.Caller });
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        _client.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Connect_failed_connected_and_disconnect_arrive_as_2_1_3_in_OnSessionStateChanged()
    {
        LuaState lua = _host.Init("""
            states = {}
            function OnSessionStateChanged(state) states[#states + 1] = state end
            """);
        GameSession session = GameSession.Instance;

        session.ConnectSocket("127.0.0.1", ClosedPort());
        Assert.True(Pump(() => Count(lua) == 1));
        session.ConnectSocket("127.0.0.1", _server.Port);
        Assert.True(Pump(() => Count(lua) == 2));
        Assert.True(Wait.Until(() => _server.ClientIds.Count == 1));
        Assert.True(_server.DropClient(_server.ClientIds.Single()));
        Assert.True(Pump(() => Count(lua) == 3));

        Assert.Equal("2,1,3", _host.Eval(lua, "return table.concat(states, ',')"));
    }

    private long Count(LuaState lua) => (long)_host.Eval(lua, "return #states")!;

    private static bool Pump(Func<bool> condition) => Wait.Until(() =>
    {
        GameSession.Instance.Update();
        return condition();
    });

    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
