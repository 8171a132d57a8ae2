using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LuaBinding;
using LuaBinding.Debugging;

namespace Lua.Tests.Debugging;

/// <summary>
/// The debug protocol's framing and the server's handling of what a hostile or broken client sends:
/// malformed messages are answered with an error and the connection goes on, broken frames end the
/// connection without harm, and a second client is turned away.
/// </summary>
[Collection(DebuggerCollection.Name)]
public sealed class DebugProtocolTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static TheoryData<string, string?> Frames => new()
    {
        { "Content-Length: 2\r\n\r\n{}", "{}" },
        // Other header fields are passed over; the name's case does not matter; a bare LF ends a line too.
        { "Content-Type: application/json\r\ncontent-length: 2\r\n\r\n[]", "[]" },
        { "Content-Length: 3\n\n\"a\"", "\"a\"" },
        { "Content-Length: 0\r\n\r\n", "" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_gives_its_body(string frame, string? body)
    {
        using var stream = new MemoryStream(Encoding.ASCII.GetBytes(frame));
        Assert.Equal(body, Encoding.UTF8.GetString(DapFraming.Read(stream)!));
        Assert.Null(DapFraming.Read(stream));
    }

    public static TheoryData<string, Type> BrokenFrames => new()
    {
        { "Content-Type: x\r\n\r\n{}", typeof(InvalidDataException) },
        { "Content-Length: -1\r\n\r\n", typeof(InvalidDataException) },
        { "Content-Length: 12x\r\n\r\n", typeof(InvalidDataException) },
        { "Content-Length: 99999999999\r\n\r\n", typeof(InvalidDataException) },
        { "Content-Length: " + (DapFraming.MaxBodyBytes + 1) + "\r\n\r\n", typeof(InvalidDataException) },
        { "no colon here\r\n\r\n", typeof(InvalidDataException) },
        { "X-Long: " + new string('a', DapFraming.MaxHeaderBytes) + "\r\n\r\n", typeof(InvalidDataException) },
        { "Content-Length: 10\r\n\r\n{}", typeof(EndOfStreamException) },
        { "Content-Length: 10", typeof(EndOfStreamException) },
    };

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public void A_broken_frame_is_refused(string frame, Type error)
    {
        using var stream = new MemoryStream(Encoding.ASCII.GetBytes(frame));
        Assert.IsType(error, Record.Exception(() => DapFraming.Read(stream)));
    }

    [Fact]
    public void A_written_frame_reads_back()
    {
        byte[] body = Encoding.UTF8.GetBytes("{\"text\":\"门 and more\"}");
        using var stream = new MemoryStream(DapFraming.Frame(body));
        Assert.Equal(body, DapFraming.Read(stream));
    }

    public static TheoryData<string, string> MalformedMessages => new()
    {
        { "not json at all", "not JSON" },
        { "[1, 2]", "not a JSON object" },
        { "{\"seq\": 1, \"type\": \"event\", \"command\": \"x\"}", "not a request" },
        { "{\"seq\": 1, \"type\": \"request\"}", "names no command" },
        { "{\"seq\": \"one\", \"type\": \"request\", \"command\": \"threads\"}", "no sequence number" },
        { "{\"seq\": 1, \"type\": \"request\", \"command\": \"threads\", \"arguments\": 5}", "arguments are not an object" },
        { new string('[', 5000) + new string(']', 5000), "not JSON" },
    };

    [Theory]
    [MemberData(nameof(MalformedMessages))]
    public void A_malformed_message_is_answered_with_an_error_and_the_connection_goes_on(string body, string reason)
    {
        using var server = new DebugServer(0);
        using var client = new TcpClient("127.0.0.1", server.Port);
        NetworkStream stream = client.GetStream();
        stream.Write(DapFraming.Frame(Encoding.UTF8.GetBytes(body)));
        JsonObject error = ReadMessage(stream);
        Assert.False((bool)error["success"]!);
        Assert.StartsWith("Failed to read a debug request: ", (string?)error["message"]);
        Assert.Contains(reason, (string?)error["message"]);
        // The next good request is queued for the game.
        stream.Write(DapFraming.Frame("{\"seq\":2,\"type\":\"request\",\"command\":\"threads\"}"u8));
        Assert.Equal("threads", (string?)WaitForRequest(server)["command"]);
    }

    [Theory]
    [InlineData("Content-Length: 5000000\r\n\r\n")]
    [InlineData("Content-Length: abc\r\n\r\n")]
    public void A_broken_frame_ends_the_connection_and_the_game_hears_a_disconnect(string frame)
    {
        using var server = new DebugServer(0);
        using var client = new TcpClient("127.0.0.1", server.Port);
        NetworkStream stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(frame));
        JsonObject error = ReadMessage(stream);
        Assert.StartsWith("Failed to read a debug message: ", (string?)error["message"]);
        JsonObject disconnect = WaitForRequest(server);
        Assert.Equal("disconnect", (string?)disconnect["command"]);
        Assert.Equal(0, stream.Read(new byte[16]));
    }

    [Fact]
    public void A_second_client_is_told_another_is_attached_and_closed()
    {
        using var server = new DebugServer(0);
        using var first = new TcpClient("127.0.0.1", server.Port);
        var deadline = DateTime.UtcNow + Patience;
        while (!server.HasClient && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(server.HasClient);
        using var second = new TcpClient("127.0.0.1", server.Port);
        NetworkStream stream = second.GetStream();
        JsonObject said = ReadMessage(stream);
        Assert.Equal("output", (string?)said["event"]);
        Assert.Contains("Another debugger", (string?)said["body"]!["output"]);
        Assert.Equal(0, stream.Read(new byte[16]));
        Assert.True(server.HasClient);
    }

    [Fact]
    public void The_server_listens_on_loopback_only()
    {
        using var server = new DebugServer(0);
        using var listener = new TcpClient();
        var address = System.Net.Dns.GetHostAddresses(System.Net.Dns.GetHostName())
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
        if (address is null) return;
        Assert.ThrowsAny<SocketException>(() => listener.Connect(address, server.Port));
    }

    private static JsonObject ReadMessage(NetworkStream stream)
    {
        stream.ReadTimeout = (int)Patience.TotalMilliseconds;
        byte[] body = DapFraming.Read(stream) ?? throw new EndOfStreamException("the server closed the connection");
        return JsonNode.Parse(body)!.AsObject();
    }

    private static JsonObject WaitForRequest(DebugServer server)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            if (server.Requests.TryDequeue(out JsonObject? request)) return request;
            Thread.Sleep(10);
        }
        throw new TimeoutException("no request reached the game");
    }
}

/// <summary>
/// Requests with arguments of the wrong kind, unknown commands and requests out of place are answered
/// with an error naming the request; the debugger goes on serving.
/// </summary>
[Collection(DebuggerCollection.Name)]
public sealed class DebugRequestTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, string> BadRequests => new()
    {
        { """{"command":"stackTrace","arguments":{"threadId":"one"}}""", "Failed to serve the request 'stackTrace': " },
        { """{"command":"scopes","arguments":{"frameId":{"x":1}}}""", "Failed to serve the request 'scopes': " },
        { """{"command":"variables","arguments":{"variablesReference":99}}""", "Failed to serve the request 'variables': " },
        { """{"command":"evaluate","arguments":{}}""", "Failed to serve the request 'evaluate': the request has no expression" },
        { """{"command":"evaluate","arguments":{"expression":"error('no')"}}""", "Failed to serve the request 'evaluate': " },
        { """{"command":"evaluate","arguments":{"expression":"return +"}}""", "Failed to serve the request 'evaluate': " },
        { """{"command":"continue","arguments":{}}""", "Failed to serve the request 'continue': the game is not paused" },
        { """{"command":"next","arguments":{"threadId":1}}""", "Failed to serve the request 'next': the game is not paused" },
        { """{"command":"launchMissiles"}""", "Failed to serve the request 'launchMissiles': the debugger does not know it" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void A_bad_request_is_answered_with_an_error_and_the_next_one_is_served(string request, string message)
    {
        using var server = new DebugServer(0);
        using var debugger = new ScriptDebugger(server, new ScriptPaths([Path.GetTempPath()]));
        debugger.Use(_f.State);
        using var client = new TcpClient("127.0.0.1", server.Port);
        NetworkStream stream = client.GetStream();
        stream.ReadTimeout = 30_000;
        Send(stream, 1, """{"command":"attach","arguments":{}}""");
        Send(stream, 2, request);
        Send(stream, 3, """{"command":"threads"}""");
        var responses = new List<JsonObject>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (responses.Count < 3 && DateTime.UtcNow < deadline)
        {
            debugger.Service();
            while (client.Available > 0)
            {
                JsonObject m = JsonNode.Parse(DapFraming.Read(stream)!)!.AsObject();
                if ((string?)m["type"] == "response") responses.Add(m);
            }
            Thread.Sleep(5);
        }
        Assert.Equal(3, responses.Count);
        Assert.False((bool)responses[1]["success"]!);
        Assert.StartsWith(message, (string?)responses[1]["message"]);
        Assert.True((bool)responses[2]["success"]!);
        Assert.Equal(1, (int)responses[2]["body"]!["threads"]![0]!["id"]!);
    }

    [Fact]
    public void The_hook_asks_for_call_events_only_while_a_client_is_attached()
    {
        using var server = new DebugServer(0);
        using var debugger = new ScriptDebugger(server, new ScriptPaths([Path.GetTempPath()]));
        IntPtr main = _f.State.Handle;
        int alone = LuaNative.lua_gethookmask(main);
        debugger.Use(_f.State);
        Assert.Equal(alone, LuaNative.lua_gethookmask(main));
        using var client = new TcpClient("127.0.0.1", server.Port);
        NetworkStream stream = client.GetStream();
        Send(stream, 1, """{"command":"attach","arguments":{}}""");
        Serve(debugger, () => LuaNative.lua_gethookmask(main) != alone);
        Assert.Equal(alone | LuaNative.MaskCall, LuaNative.lua_gethookmask(main));
        Send(stream, 2, """{"command":"disconnect","arguments":{}}""");
        Serve(debugger, () => LuaNative.lua_gethookmask(main) == alone);
        Assert.Equal(alone, LuaNative.lua_gethookmask(main));
        Assert.Null(_f.State.Hooks!.Debugger);
    }

    private static void Serve(ScriptDebugger debugger, Func<bool> until)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!until() && DateTime.UtcNow < deadline)
        {
            debugger.Service();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_breakpoint_outside_the_script_folders_is_answered_as_not_set()
    {
        var paths = new ScriptPaths(["/game/Assets/Art/_Lua"]);
        Assert.Equal("Game/Lobby.lua", paths.ToChunk("/game/Assets/Art/_Lua/Game/Lobby.lua"));
        Assert.Equal("Game/Lobby.lua", paths.ToChunk("/elsewhere/copy/Assets/Art/_Lua/Game/Lobby.lua"));
        Assert.Null(paths.ToChunk("/etc/passwd"));
        Assert.Null(paths.ToChunk("/game/Assets/Art/_Lua/../../secret.lua"));
        Assert.Null(paths.ToPath("../outside.lua"));
    }

    private static void Send(NetworkStream stream, int seq, string request)
    {
        JsonObject message = JsonNode.Parse(request)!.AsObject();
        message["seq"] = seq;
        message["type"] = "request";
        stream.Write(DapFraming.Frame(Encoding.UTF8.GetBytes(message.ToJsonString())));
    }
}
