using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.Tests.Net;
using DevHosts.Game;
using LuaBinding;

namespace Client.Tests.Script;

/// <summary>The scripts drive the game session themselves: connect, send, take replies, all from Lua.</summary>
[Collection(GameSessionCollection.Name)]
public sealed class SessionFromLuaTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly GameServer _server = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly ClientHost _owner;

    public SessionFromLuaTests()
    {
        _owner = new ClientHost(new ClientHostOptions { SessionScripts = _host.Caller });
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        _owner.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_script_connects_to_the_game_server_sends_a_protocol_and_receives_the_reply_through_its_globals()
    {
        // Envelope { echo { data = "hi!" } } written out by hand; the login carries a token the server's key signed.
        string loginBytes = string.Concat(GameMessage.Login("ann", "7", _server.Signer.IssueToken("7", DateTimeOffset.UtcNow.AddMinutes(5))).ToBytes().Select(b => "\\" + b.ToString("D3")));
        LuaState lua = _host.Init($$"""
            local session = GameSession.Instance
            states, replies = {}, {}
            function Start() session:ConnectSocket("127.0.0.1", {{_server.Port}}) end
            function OnSessionStateChanged(state)
              states[#states + 1] = state
              if state == GameSessionState.CONNECTED then
                session:SendProtocol(1, "\10\5\10\3hi!")
                session:SendProtocol(2, "{{loginBytes}}")
              end
            end
            function Update()
              session:Update()
              for _, p in pairs(session:GetProtocols()) do replies[#replies + 1] = { id = p.Id, data = p.Data } end
            end
            """);

        _host.Caller.CallGameStart();
        Assert.True(Wait.Until(() =>
        {
            _host.Caller.CallGameUpdate();
            return (long)_host.Eval(lua, "return #replies")! >= 2;
        }));

        Assert.Equal("1", _host.Eval(lua, "return table.concat(states, ',')"));
        Assert.Equal("1,1", _host.Eval(lua, "return replies[1].id .. ',' .. replies[2].id"));
        Assert.Equal(Convert.ToHexStringLower(GameMessage.Echo("hi!"u8.ToArray()).ToBytes()), Hex(lua, "replies[1].data"));
        GameMessage login = GameMessage.Parse(Convert.FromHexString(Hex(lua, "replies[2].data")));
        Assert.Equal((GameMessage.LoginReplyField, "ann"), (login.Kind, login.Name));
        Assert.Equal(_server.ClientIds.Single(), login.PlayerId);
    }

    [Fact]
    public void A_script_posts_over_HTTP_and_gets_the_reply_text_in_OnReceiveMessageByHttp()
    {
        using var web = new TinyHttpServer((_, request) => (200, "got " + Encoding.UTF8.GetString(request.Body)));
        LuaState lua = _host.Init($$"""
            replies = {}
            function Start() GameSession.Instance:SendHttpJson("{{web.Url}}", "name=玩家") end
            function OnReceiveMessageByHttp(text) replies[#replies + 1] = text end
            """);

        _host.Caller.CallGameStart();
        Assert.True(Wait.Until(() =>
        {
            _host.Engine.Step();
            return (long)_host.Eval(lua, "return #replies")! == 1;
        }));
        Assert.Equal("got name=玩家", _host.Eval(lua, "return replies[1]"));
    }

    [Fact]
    public void Every_operation_the_scripts_are_given_is_there_and_the_test_seam_is_not()
    {
        LuaState lua = _host.Init("");
        int closed = ClosedPort();
        object? result = _host.Eval(lua, $$"""
            local s = GameSession.Instance
            local out = {}
            local function add(v) out[#out + 1] = tostring(v) end
            add(s:IsConnected()) add(s:IsConnecting())
            add(GameSessionState.DEFAULT .. GameSessionState.CONNECTED .. GameSessionState.CONNECT_FAILED .. GameSessionState.DISCONNECT)
            local ok, err = pcall(function() s:SendProtocol(1, "x") end)
            add(ok) add(err:match("there is no connection") ~= nil)
            s:ConnectSocket("127.0.0.1", {{closed}})
            add(s.Ip .. ":" .. s.Port) add(s:IsConnecting())
            s.Port = 1 add(s.Port)
            s:ClearReceivedProtocols() add(#s:GetProtocols())
            add(type(s.SendHttpJson) .. type(s.SendHttpProtocal) .. type(s.CloseSocket) .. type(s.Dispose))
            add(GameSession.Scripts)
            s:CloseSocket() add(s:IsConnecting())
            s:Dispose() add(rawequal(s, GameSession.Instance))
            return table.concat(out, " ")
            """);
        Assert.Equal($"false false 0123 false true 127.0.0.1:{closed} true 1 0 functionfunctionfunctionfunction nil false false", result);
    }

    /// <summary>A Lua string's bytes as lowercase hex, read in Lua so that no text decoding touches them.</summary>
    private string Hex(LuaState lua, string expression) =>
        (string)_host.Eval(lua, "return (" + expression + "):gsub('.', function(c) return string.format('%02x', c:byte()) end)")!;

    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
