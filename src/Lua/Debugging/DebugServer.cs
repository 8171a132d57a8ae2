using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace LuaBinding.Debugging;

/// <summary>
/// The debug protocol's socket: listens on loopback only and serves one client at a time (a second
/// connection is told so and closed). A reader thread turns the client's messages into
/// <see cref="Requests"/> for the main thread; a message that is not a request object is answered
/// with an error at once, a broken frame ends the connection. Sends are safe from any thread.
/// </summary>
public sealed class DebugServer : IDisposable
{
    /// <summary>Requests waiting at most; past it the client is sending faster than the game serves and is cut off.</summary>
    public const int MaxQueuedRequests = 1000;

    private readonly TcpListener _listener;
    private readonly Thread _acceptThread;
    private readonly ConcurrentQueue<JsonObject> _requests = new();
    private readonly object _sendLock = new();
    private TcpClient? _client;
    private NetworkStream? _stream;
    private int _seq;
    private int _generation;
    private volatile bool _disposed;
    private volatile bool _pauseAsked;

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0: any free port, see <see cref="Port"/>).</summary>
    /// <exception cref="SocketException">The port is taken.</exception>
    public DebugServer(int port)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(1);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "Debug server" };
        _acceptThread.Start();
    }

    public int Port { get; }

    /// <summary>True while a client is connected.</summary>
    public bool HasClient => Volatile.Read(ref _client) is not null;

    /// <summary>Bumped for every new client; the debugger starts afresh when it changes.</summary>
    public int Generation => Volatile.Read(ref _generation);

    /// <summary>The client's requests, oldest first (a "disconnect" is queued for a client that went away).</summary>
    public ConcurrentQueue<JsonObject> Requests => _requests;

    /// <summary>Set by the reader when a pause request comes, so running scripts see it before it is served; cleared by <see cref="TakePause"/>.</summary>
    public bool PauseAsked => _pauseAsked;

    /// <summary>
    /// Called on the reader's thread right after a pause request came (set once, before a client connects):
    /// the debugger interrupts the running script there, as the main thread may be busy in it.
    /// </summary>
    public Action? PauseArrived { get; set; }

    public bool TakePause()
    {
        bool asked = _pauseAsked;
        _pauseAsked = false;
        return asked;
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (!_disposed) Log.Warning("Debugger: failed to accept a connection: " + e.Message);
                return;
            }
            if (_client is not null)
            {
                Refuse(client);
                continue;
            }
            client.NoDelay = true;
            // A client that stops reading must not hold the main thread in a send.
            client.SendTimeout = 5000;
            NetworkStream stream = client.GetStream();
            lock (_sendLock)
            {
                _client = client;
                _stream = stream;
                _seq = 0;
            }
            Interlocked.Increment(ref _generation);
            Log.Info("Debugger: a client connected from " + client.Client.RemoteEndPoint + ".");
            var reader = new Thread(() => ReadLoop(client, stream)) { IsBackground = true, Name = "Debug client" };
            reader.Start();
        }
    }

    private static void Refuse(TcpClient client)
    {
        try
        {
            using NetworkStream stream = client.GetStream();
            var text = new JsonObject
            {
                ["seq"] = 1, ["type"] = "event", ["event"] = "output",
                ["body"] = new JsonObject { ["category"] = "important", ["output"] = "Another debugger is attached to this game.\n" },
            };
            stream.Write(DapFraming.Frame(JsonSerializer.SerializeToUtf8Bytes(text)));
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        finally { client.Dispose(); }
    }

    private void ReadLoop(TcpClient client, NetworkStream stream)
    {
        string reason = "the client closed the connection";
        try
        {
            while (!_disposed)
            {
                byte[]? body = DapFraming.Read(stream);
                if (body is null) break;
                JsonObject? request = Parse(body, out string? error);
                if (request is null)
                {
                    SendError(0, "unknown", "Failed to read a debug request: " + error + ".");
                    continue;
                }
                if (_requests.Count >= MaxQueuedRequests)
                {
                    reason = "more than " + MaxQueuedRequests + " requests waited to be served";
                    break;
                }
                _requests.Enqueue(request);
                if ((string?)request["command"] == "pause") AskPause();
            }
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or SocketException or ObjectDisposedException)
        {
            reason = e.Message;
            if (e is InvalidDataException) SendError(0, "unknown", "Failed to read a debug message: " + e.Message + ".");
        }
        Drop(client, reason);
    }

    private void AskPause()
    {
        _pauseAsked = true;
        try { PauseArrived?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    // A request is an object with a sequence number, type "request" and a command name.
    private static JsonObject? Parse(byte[] body, out string? error)
    {
        error = null;
        try
        {
            if (JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) is not JsonObject message)
            {
                error = "the message is not a JSON object";
                return null;
            }
            if ((message["type"] as JsonValue)?.TryGetValue(out string? type) != true || type != "request")
            {
                error = "the message is not a request";
                return null;
            }
            if ((message["command"] as JsonValue)?.TryGetValue(out string? command) != true || string.IsNullOrEmpty(command))
            {
                error = "the request names no command";
                return null;
            }
            if ((message["seq"] as JsonValue)?.TryGetValue(out int _) != true)
            {
                error = "the request has no sequence number";
                return null;
            }
            if (message["arguments"] is { } arguments && arguments is not JsonObject)
            {
                error = "the request's arguments are not an object";
                return null;
            }
            return message;
        }
        catch (JsonException e)
        {
            error = "the message is not JSON (" + e.Message + ")";
            return null;
        }
    }

    private void Drop(TcpClient client, string reason)
    {
        bool was;
        lock (_sendLock)
        {
            was = ReferenceEquals(_client, client);
            if (was)
            {
                _client = null;
                _stream = null;
            }
        }
        client.Dispose();
        if (!was) return;
        Log.Info("Debugger: the client went away (" + reason + ").");
        _requests.Enqueue(new JsonObject { ["seq"] = 0, ["type"] = "request", ["command"] = "disconnect", ["arguments"] = new JsonObject { ["lost"] = true } });
        _pauseAsked = false;
    }

    /// <summary>Closes the connection of the current client (after a disconnect was answered).</summary>
    public void CloseClient()
    {
        TcpClient? client;
        lock (_sendLock) client = _client;
        if (client is not null) Drop(client, "the debugger detached");
    }

    /// <summary>Sends a response to <paramref name="request"/>.</summary>
    public void Respond(JsonObject request, JsonObject? body = null)
    {
        var message = new JsonObject
        {
            ["type"] = "response", ["request_seq"] = (int?)request["seq"] ?? 0, ["success"] = true,
            ["command"] = (string?)request["command"] ?? "unknown",
        };
        if (body is not null) message["body"] = body;
        Send(message);
    }

    /// <summary>Sends a failed response with <paramref name="text"/> as its message.</summary>
    public void SendError(int requestSeq, string command, string text) => Send(new JsonObject
    {
        ["type"] = "response", ["request_seq"] = requestSeq, ["success"] = false, ["command"] = command, ["message"] = text,
        ["body"] = new JsonObject { ["error"] = new JsonObject { ["id"] = 1, ["format"] = text, ["showUser"] = true } },
    });

    public void SendEvent(string name, JsonObject? body = null)
    {
        var message = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null) message["body"] = body;
        Send(message);
    }

    private void Send(JsonObject message)
    {
        lock (_sendLock)
        {
            if (_stream is not { } stream) return;
            message["seq"] = ++_seq;
            try
            {
                stream.Write(DapFraming.Frame(JsonSerializer.SerializeToUtf8Bytes(message)));
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The reader sees the broken connection and reports it.
                try { _client?.Client.Shutdown(SocketShutdown.Both); }
                catch (Exception f) when (f is SocketException or ObjectDisposedException) { }
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Stop();
        TcpClient? client;
        lock (_sendLock) client = _client;
        client?.Dispose();
    }
}
